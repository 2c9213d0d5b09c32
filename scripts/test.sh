#!/usr/bin/env bash
# Runs every test of the repository. The window tests run the real program under Xvfb:
# what they need from Debian (Xvfb, GL, X11 and sound libraries, the native ICU) is
# installed with apt when missing (as root, or through sudo), with the validator of desktop menu entries that the
# install test uses, ffmpeg (with ffprobe), which the camera uses for webcams and recordings, and Chromium with its
# chromedriver, which the deck editor test drives headless. Fonts are bundled.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

packages=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 desktop-file-utils ffmpeg chromium chromium-driver)

icu_missing=true
for icu in libicu72 libicu-dev; do
    if dpkg -s "$icu" >/dev/null 2>&1; then
        icu_missing=false
    fi
done

missing=()
for p in "${packages[@]}"; do
    if ! dpkg -s "$p" >/dev/null 2>&1; then
        missing+=("$p")
    fi
done

if { [ "${#missing[@]}" -gt 0 ] || $icu_missing; } && command -v apt-get >/dev/null 2>&1; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq
    if $icu_missing; then
        # Debian 12 names it libicu72; other releases carry another number, which libicu-dev pulls in.
        if apt-cache show libicu72 >/dev/null 2>&1; then
            missing+=(libicu72)
        else
            missing+=(libicu-dev)
        fi
    fi
    $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Kalimat.sln "$@" 2>&1 | tee "$log" || status=$?

# One closing line over all test assemblies.
sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed)
failed=$(sum Failed)
skipped=$(sum Skipped)
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
