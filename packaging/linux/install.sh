#!/bin/sh
# Installs Bubbles for the current user, from the folder this script is in; no root needed.
#   program:   ~/.local/lib/bubbles/ (the game, raylib, uninstall.sh, LICENSE, THIRD-PARTY-NOTICES)
#   command:   ~/.local/bin/bubbles
#   menu:      $XDG_DATA_HOME/applications/ID.desktop (default ~/.local/share)
#   icons:     $XDG_DATA_HOME/icons/hicolor/NxN/apps/ID.png
#   AppStream: $XDG_DATA_HOME/metainfo/ID.metainfo.xml (what software centres show)
# ID is the game's app id, the same on every system.
# Running it again replaces an earlier install. Best scores are not touched.
set -eu

fail() { echo "install.sh: $*" >&2; exit 1; }

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd -P)
[ -n "${HOME:-}" ] || fail "HOME is not set"
case $HOME in /*) ;; *) fail "HOME ($HOME) is not an absolute path" ;; esac
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac   # relative values are to be ignored

id=io.github.bubblesgame.Bubbles
lib=$HOME/.local/lib/bubbles
bin=$HOME/.local/bin
apps=$data/applications
icons=$data/icons/hicolor
metainfo=$data/metainfo

for f in Bubbles libraylib.so "$id.desktop" "$id.metainfo.xml" uninstall.sh LICENSE THIRD-PARTY-NOTICES; do
    [ -f "$here/$f" ] || fail "$f is missing beside this script; run the install.sh of a published build (see README: Install)"
done
[ -d "$here/icons/hicolor" ] || fail "icons/hicolor is missing beside this script"

# The menu entry names the program by its full path, escaped as a desktop entry asks: inside
# the quotes of an Exec argument, " ` $ and \ take a backslash; then, as in every value, each
# backslash is doubled and a line break, tab or carriage return is written \n, \t or \r.
# Plain shell, one character at a time: the path is never part of a sed or printf script.
entry_value() {   # $1: the text; $2: exec for the inside of an Exec argument, else plain
    rest=$1 out=
    while [ -n "$rest" ]; do
        c=${rest%"${rest#?}"}
        rest=${rest#?}
        case $2$c in
            exec'"' | exec'`' | exec'$') c='\\'$c ;;
            exec'\') c='\\\\' ;;
            plain'\') c='\\' ;;
            ?*"$nl") c='\n' ;;
            ?*"$tab") c='\t' ;;
            ?*"$cr") c='\r' ;;
        esac
        out=$out$c
    done
    printf '%s' "$out"
}
nl='
' tab=$(printf '\t') cr=$(printf '\r')
# A % would be written %%, but GLib's menus look for the program under the name with %% in it
# and leave the entry out.
case $lib in *%*) fail "cannot install under \"$(entry_value "$lib" plain)\": menus cannot start a program whose path holds a %" ;; esac
exec_line="Exec=\"$(entry_value "$lib/Bubbles" exec)\""
tryexec_line="TryExec=$(entry_value "$lib/Bubbles" plain)"
# The whole entry is made before anything is installed.
entry=
while IFS= read -r line || [ -n "$line" ]; do
    case $line in
        Exec=*) line=$exec_line ;;
        TryExec=*) line=$tryexec_line ;;
    esac
    entry=$entry$line$nl
done < "$here/$id.desktop"

# Never replace a file of the same name that is not ours.
if [ -e "$bin/bubbles" ] || [ -L "$bin/bubbles" ]; then
    [ -L "$bin/bubbles" ] && [ "$(readlink "$bin/bubbles")" = "$lib/Bubbles" ] ||
        fail "$bin/bubbles exists and is not an earlier install of this game; move it away first"
fi

mkdir -p "$lib" "$bin" "$apps" "$metainfo"
for f in Bubbles libraylib.so uninstall.sh LICENSE THIRD-PARTY-NOTICES; do
    # Copy beside, then rename: a running game keeps its old file, and no half-copied one is left.
    cp "$here/$f" "$lib/.$f.new"
    mv -f "$lib/.$f.new" "$lib/$f"
done
chmod 755 "$lib/Bubbles" "$lib/uninstall.sh"
chmod 644 "$lib/libraylib.so" "$lib/LICENSE" "$lib/THIRD-PARTY-NOTICES"
ln -sfn "$lib/Bubbles" "$bin/bubbles"

printf '%s' "$entry" > "$apps/.$id.desktop.new"
chmod 644 "$apps/.$id.desktop.new"
mv -f "$apps/.$id.desktop.new" "$apps/$id.desktop"
cp "$here/$id.metainfo.xml" "$metainfo/.$id.metainfo.xml.new"
chmod 644 "$metainfo/.$id.metainfo.xml.new"
mv -f "$metainfo/.$id.metainfo.xml.new" "$metainfo/$id.metainfo.xml"

for png in "$here"/icons/hicolor/*/apps/"$id.png"; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    mkdir -p "$icons/$size/apps"
    cp "$png" "$icons/$size/apps/$id.png"
    chmod 644 "$icons/$size/apps/$id.png"
done

# Earlier installs named the menu entry and icons bubbles; a second entry would show twice.
if [ -f "$apps/bubbles.desktop" ] && grep -qxF "$tryexec_line" "$apps/bubbles.desktop"; then
    rm -f "$apps/bubbles.desktop" "$icons"/*/apps/bubbles.png
fi

# Menus and icon caches pick the changes up at once where these tools are installed.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -f -t "$icons" || true
fi

echo "Bubbles is installed: start it from the application menu or with $bin/bubbles"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works without it)" ;; esac
echo "To remove it: $lib/uninstall.sh"
