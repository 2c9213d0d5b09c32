#!/usr/bin/env bash
# Installs Kalimat for the current user, so that it appears in the desktop's menu. Writes only under the home
# folder, in the XDG locations:
#   program        ~/.local/lib/kalimat/            (the published folder, as it is)
#   command        ~/.local/bin/kalimat             (a link to the program)
#   menu entry     $XDG_DATA_HOME/applications/kalimat.desktop
#   icon           $XDG_DATA_HOME/icons/hicolor/NxN/apps/kalimat.png, one per size
# ($XDG_DATA_HOME defaults to ~/.local/share.) Uninstalling removes exactly these; your preferences, logs and
# decks in $XDG_DATA_HOME/kalimat stay.
#
#   ./install.sh [--from DIR]     install the published folder DIR (default: the folder holding this script,
#                                 else artifacts/publish/kalimat-VERSION-linux-x64 of the source tree)
#   ./install.sh --uninstall      remove it again
set -euo pipefail

usage() { sed -n '2,13p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; }

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
from=""
action=install
while [ $# -gt 0 ]; do
    case "$1" in
        --from)
            [ $# -ge 2 ] || { echo "install.sh: --from needs a folder" >&2; exit 2; }
            from="$2"; shift 2 ;;
        --uninstall) action=uninstall; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
    esac
done

case "${HOME:-}" in
    /*) ;;
    *) echo "install.sh: HOME must be an absolute folder" >&2; exit 1 ;;
esac
data_home="${XDG_DATA_HOME:-}"
# The XDG rule: a relative value is invalid and is ignored.
case "$data_home" in
    /*) ;;
    *) data_home="$HOME/.local/share" ;;
esac

prefix="$HOME/.local/lib/kalimat"
bin="$HOME/.local/bin/kalimat"
entry="$data_home/applications/kalimat.desktop"
icons="$data_home/icons/hicolor"
program="$prefix/Kalimat.Desktop"

remove_installed() {
    rm -rf "$prefix"
    # The command is ours only when it is our link; a file of the user's by that name stays.
    if [ -L "$bin" ] && [ "$(readlink "$bin")" = "$program" ]; then
        rm -f "$bin"
    fi
    rm -f "$entry"
    for icon in "$icons"/*/apps/kalimat.png; do
        [ -e "$icon" ] && rm -f "$icon"
    done
    return 0
}

if [ "$action" = uninstall ]; then
    remove_installed
    [ -d "$icons" ] && touch "$icons"
    echo "Kalimat is uninstalled. Your preferences, logs and decks stay in $data_home/kalimat."
    exit 0
fi

if [ -z "$from" ]; then
    if [ -x "$here/Kalimat.Desktop" ]; then
        from="$here"
    else
        source_root="$(cd "$here/.." && pwd)"
        version="$(head -n 1 "$source_root/content/version.txt" 2>/dev/null || true)"
        from="$source_root/artifacts/publish/kalimat-$version-linux-x64"
    fi
fi
if [ ! -x "$from/Kalimat.Desktop" ] || [ ! -d "$from/assets/icons" ]; then
    echo "install.sh: $from holds no published Kalimat; run bash scripts/publish.sh first, or pass --from DIR" >&2
    exit 1
fi
from="$(cd "$from" && pwd)"
version="$(head -n 1 "$from/content/version.txt")"

# The menu entry names the program by its full path, which must survive the entry's quoting rules.
case "$prefix" in
    *$'\n'*|*$'\r'*|*$'\t'*) echo "install.sh: cannot install under a home folder whose path holds a line break or a tab" >&2; exit 1 ;;
esac
if [ "$from" = "$prefix" ]; then
    echo "install.sh: $from is already the installed copy" >&2
    exit 1
fi

# Copy beside the old copy first, then swap, so a failed copy leaves the old installation working.
mkdir -p "$(dirname "$prefix")"
staging="$(mktemp -d "$prefix.new.XXXXXX")"
trap 'rm -rf "$staging"' EXIT
cp -R "$from/." "$staging/"
chmod 755 "$staging"
remove_installed
mv "$staging" "$prefix"
trap - EXIT

mkdir -p "$(dirname "$bin")"
if [ -e "$bin" ] || [ -L "$bin" ]; then
    echo "install.sh: $bin exists and is not ours; left as it is (start the game from the menu or $program)" >&2
else
    ln -s "$program" "$bin"
fi

for png in "$prefix"/assets/icons/kalimat-*.png; do
    size="${png##*/kalimat-}"
    size="${size%.png}"
    install -D -m 644 "$png" "$icons/${size}x${size}/apps/kalimat.png"
done
touch "$icons"

# Desktop entry quoting: inside a quoted argument \ " ` $ take a backslash, % is written %%, and then the
# string rule doubles every backslash.
exec_quoted="$(printf '%s' "$program" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')"
try_exec="$(printf '%s' "$program" | sed -e 's/\\/\\\\/g')"
mkdir -p "$(dirname "$entry")"
cat > "$entry.tmp" <<EOF
[Desktop Entry]
Type=Application
Version=1.4
Name=Kalimat
Name[ar]=كلمات
GenericName=Party word game
GenericName[ar]=لعبة كلمات جماعية
Comment=Guess the word from your friends' clues, in English or Arabic
Comment[ar]=خمّن الكلمة من تلميحات أصدقائك، بالعربية أو الإنجليزية
Exec="$exec_quoted"
TryExec=$try_exec
Icon=kalimat
StartupWMClass=Kalimat
Terminal=false
Categories=Game;
Keywords=words;party;guess;team;arabic;
EOF
chmod 644 "$entry.tmp"
mv "$entry.tmp" "$entry"

echo "Kalimat $version is installed in $prefix and is in your desktop's menu (Games)."
case ":${PATH:-}:" in
    *":$HOME/.local/bin:"*) echo "From a terminal: kalimat" ;;
    *) echo "From a terminal: $bin (add ~/.local/bin to PATH for plain 'kalimat')" ;;
esac
