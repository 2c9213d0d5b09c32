#!/usr/bin/env bash
# Builds Kalimat for Linux players: a self-contained linux-x64 folder and a .tar.gz of it, holding the game, the
# category service (embedded in the game, and runnable on its own), the bundled content, fonts, sounds and icons,
# install.sh, and the licences of everything shipped. Building needs the .NET SDK; the result needs neither the
# SDK nor a .NET runtime.
#
#   bash scripts/publish.sh [--output DIR]      (default DIR: artifacts/publish)
#
# Makes DIR/kalimat-VERSION-linux-x64/ and DIR/kalimat-VERSION-linux-x64.tar.gz, VERSION from content/version.txt.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

usage() { sed -n '2,9p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; }

out="artifacts/publish"
while [ $# -gt 0 ]; do
    case "$1" in
        --output)
            [ $# -ge 2 ] || { echo "publish.sh: --output needs a folder" >&2; exit 2; }
            out="$2"; shift 2 ;;
        -h|--help) usage; exit 0 ;;
        *) echo "publish.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
    esac
done

# jq reads the packages the build shipped; install it the way scripts/test.sh installs its packages.
if ! command -v jq >/dev/null 2>&1; then
    if command -v apt-get >/dev/null 2>&1; then
        sudo=""
        [ "$(id -u)" -eq 0 ] || sudo="sudo"
        export DEBIAN_FRONTEND=noninteractive
        $sudo apt-get update -qq
        $sudo apt-get install -y -qq --no-install-recommends jq
    else
        echo "publish.sh: needs jq" >&2
        exit 1
    fi
fi

version="$(head -n 1 content/version.txt)"
name="kalimat-$version-linux-x64"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
dir="$out/$name"
rm -rf "$dir" "$out/$name.tar.gz"

echo "Publishing Kalimat $version into $dir"
# ReadyToRun: the code is compiled ahead, so start-up spends no time in the JIT for what it runs first.
dotnet publish src/Kalimat.Desktop -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -o "$dir" -nologo -v quiet

for f in Kalimat.Desktop Kalimat.CategoryService content/version.txt assets/icons/kalimat-256.png; do
    [ -e "$dir/$f" ] || { echo "publish.sh: $f is missing from the published folder" >&2; exit 1; }
done

cp scripts/install.sh "$dir/install.sh"
chmod 755 "$dir/install.sh" "$dir/Kalimat.Desktop" "$dir/Kalimat.CategoryService"
cat > "$dir/README.txt" <<EOF
Kalimat $version for Linux (x86-64)

Play from here:        ./Kalimat.Desktop
Add it to your menu:   ./install.sh           (for you only, under ~/.local; ./install.sh --uninstall removes it)
Serve the categories:  ./Kalimat.CategoryService --help

Your preferences, logs and own decks live in \$XDG_DATA_HOME/kalimat (else ~/.local/share/kalimat).
The program needs an x86-64 Linux with glibc, OpenGL, X11 and ICU; no .NET is needed.
The licences of what it ships are in licences/.
EOF

# Licences: every package the two programs load, with the texts the packages carry; a package that carries none
# gets the standard text of its declared licence, so a new dependency cannot ship without one.
licence_text() { printf '%s\nCopyright (c) %s\n\n' "$1" "$2"; cat "$3"; }

packages="$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: //p')"
packages="${packages%/}"
lic="$dir/licences"
mkdir -p "$lic"
index="$lic/README.txt"
{
    echo "Kalimat $version ships the following components. Each folder here holds the licence texts of one of them."
    echo
    echo "Kalimat itself: the game, its category service, the bundled categories, pictures, icon and sounds."
    echo "Noto Sans and Noto Sans Arabic fonts: SIL Open Font License 1.1, fonts/OFL.txt (also assets/fonts/OFL.txt)."
} > "$index"
mkdir -p "$lic/fonts"
cp assets/fonts/OFL.txt "$lic/fonts/OFL.txt"

jq -r '.libraries | to_entries[] | select(.value.type == "package" or .value.type == "runtimepack") | .key' \
    "$dir"/*.deps.json | sed 's/^runtimepack\.//' | LC_ALL=C sort -u |
while IFS=/ read -r id ver; do
    lower="$(printf '%s' "$id" | tr '[:upper:]' '[:lower:]')"
    src="$packages/$lower/$ver"
    nuspec="$src/$lower.nuspec"
    [ -f "$nuspec" ] || { echo "publish.sh: $id $ver is not in $packages" >&2; exit 1; }
    expression="$(sed -n 's:.*<license type="expression">\([^<]*\)</license>.*:\1:p' "$nuspec" | head -n 1)"
    copyright="$(sed -n 's:.*<copyright>\([^<]*\)</copyright>.*:\1:p' "$nuspec" | head -n 1)"
    [ -n "$copyright" ] || copyright="$(sed -n 's:.*<authors>\([^<]*\)</authors>.*:\1:p' "$nuspec" | head -n 1)"
    target="$lic/$id-$ver"
    mkdir -p "$target"
    find "$src" -maxdepth 1 -type f \( -iname 'license*' -o -iname 'third-party-notices*' \) -exec cp {} "$target/" \;
    if ! find "$target" -maxdepth 1 -type f -iname 'license*' | grep -q .; then
        template="$root/scripts/licences/$expression.txt"
        [ -n "$expression" ] && [ -f "$template" ] || {
            echo "publish.sh: $id $ver carries no licence text and declares '${expression:-none}', which scripts/licences/ has no text for" >&2
            exit 1
        }
        licence_text "$id $ver" "$copyright" "$template" > "$target/LICENSE.txt"
    fi
    echo "$id $ver: ${expression:-see its folder}, $id-$ver/" >> "$index"
    if [ "$lower" = "raylib-cs" ]; then
        # The package's libraylib.so is raylib itself, under the same licence.
        licence_text "raylib" "2013-2024 Ramon Santamaria (@raysan5)" "$root/scripts/licences/Zlib.txt" > "$target/raylib-LICENSE.txt"
        echo "  with the native raylib library inside it: Zlib, $id-$ver/raylib-LICENSE.txt" >> "$index"
    fi
done

tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
echo "Published $dir"
echo "      and $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
