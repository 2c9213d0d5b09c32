#!/usr/bin/env bash
# Runs every test of the repository. The window tests need an X server: when Xvfb or the
# libraries the window uses are missing, they are installed with apt (as root, or via sudo).
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 libicu72)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ "${#missing[@]}" -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "Installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

dotnet test Kalimat.sln "$@"
