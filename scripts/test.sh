#!/usr/bin/env bash
# Runs every test of the repository. The window tests run the real program under Xvfb:
# what they need from Debian (Xvfb, GL, X11 and sound libraries, the native ICU) is
# installed with apt when missing (as root, or through sudo), with the validator of desktop menu entries that the
# install test uses, ffmpeg (with ffprobe), which the camera uses for webcams and recordings, and Chromium with its
# chromedriver, which the deck editor test drives headless, and nginx, which serves the static export in its tests
# (each test runs its own nginx as the test's user, from a temporary folder, on a free loopback port). Fonts are bundled.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

packages=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 desktop-file-utils ffmpeg chromium chromium-driver nginx)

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
parts=$(mktemp -d)
trap 'rm -rf "$log" "$parts"' EXIT
status=0
if [ "$#" -gt 0 ]; then
    # Options of dotnet test (a filter, a logger): one run over the solution as they ask.
    dotnet test Kalimat.sln "$@" 2>&1 | tee "$log" || status=$?
else
    # Built once, then every test assembly runs beside the others. The game's controllers keep
    # class-wide instances, one set per process, so its tests run one at a time in a process:
    # three processes share them out by namespace (the last takes every namespace not named).
    dotnet build Kalimat.sln 2>&1 | tee "$log" || status=$?
    if [ "$status" -eq 0 ]; then
        # Namespaces of the game tests for each process but the last, which takes all the others.
        game=Kalimat.Game.Tests
        shards=("Catalog Session" "TeamPlay Camera Ads")
        filters=()
        others=()
        for shard in "${shards[@]}"; do
            these=()
            for space in $shard; do
                these+=("FullyQualifiedName~$game.$space.")
                others+=("FullyQualifiedName!~$game.$space.")
            done
            filters+=("$(IFS='|'; echo "${these[*]}")")
        done
        filters+=("$(IFS='&'; echo "${others[*]}")")
        runs=()
        for project in tests/*.Tests/*.Tests.csproj; do
            [ "$project" = tests/Kalimat.Game.Tests/Kalimat.Game.Tests.csproj ] || runs+=("$project")
        done
        # Each process in a group of its own: a background job of a script would otherwise ignore
        # SIGINT, and so would the programs the window tests start, whose Ctrl+C handling they test.
        set -m
        pids=()
        trap 'for pid in "${pids[@]}"; do kill -TERM -- "-$pid" 2>/dev/null || true; done' INT TERM
        i=0
        for run in "${runs[@]}"; do
            dotnet test "$run" --no-build >"$parts/$i.txt" 2>&1 &
            pids+=($!)
            i=$((i + 1))
        done
        for filter in "${filters[@]}"; do
            dotnet test tests/Kalimat.Game.Tests/Kalimat.Game.Tests.csproj --no-build --filter "$filter" >"$parts/$i.txt" 2>&1 &
            pids+=($!)
            i=$((i + 1))
        done
        echo "Running ${#pids[@]} test processes side by side..."
        for n in "${!pids[@]}"; do
            wait "${pids[$n]}" || status=$?
            tee -a "$log" <"$parts/$n.txt"
        done
        trap - INT TERM
    fi
fi
dotnet run --project tools/Kalimat.ContentTool -- --check || status=1

# One closing line over all test assemblies.
sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed)
failed=$(sum Failed)
skipped=$(sum Skipped)
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
