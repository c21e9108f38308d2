#!/bin/sh
# Removes what install.sh put in place, and nothing else: best scores are kept. The log folder
# goes too with --remove-logs, or when the player says so at the question asked on a terminal.
set -eu

fail() { echo "uninstall.sh: $*" >&2; exit 1; }

remove_logs=
case $# in
    0) ;;
    1) [ "$1" = --remove-logs ] || fail "unknown option \"$1\" (the only one is --remove-logs)"; remove_logs=yes ;;
    *) fail "too many arguments (the only option is --remove-logs)" ;;
esac
[ -n "${HOME:-}" ] || fail "HOME is not set"
case $HOME in /*) ;; *) fail "HOME ($HOME) is not an absolute path" ;; esac
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
state=${XDG_STATE_HOME:-}
case $state in /*) ;; *) state=$HOME/.local/state ;; esac

id=io.github.bubblesgame.Bubbles
lib=$HOME/.local/lib/bubbles
bin=$HOME/.local/bin
apps=$data/applications
icons=$data/icons/hicolor

# The command is removed only if it is our link, never a file of the same name.
if [ -L "$bin/bubbles" ] && [ "$(readlink "$bin/bubbles")" = "$lib/Bubbles" ]; then
    rm -f "$bin/bubbles"
fi
rm -f "$apps/$id.desktop" "$data/metainfo/$id.metainfo.xml"
for dir in "$icons"/*/apps; do
    if [ -f "$dir/$id.png" ]; then rm -f "$dir/$id.png"; fi
done
# An earlier install's names, if the entry is ours.
if [ -f "$apps/bubbles.desktop" ] && grep -qxF "TryExec=$lib/Bubbles" "$apps/bubbles.desktop" 2>/dev/null; then
    rm -f "$apps/bubbles.desktop" "$icons"/*/apps/bubbles.png
fi
rm -f "$lib/Bubbles" "$lib/libraylib.so" "$lib/uninstall.sh" "$lib/LICENSE" "$lib/THIRD-PARTY-NOTICES"
rmdir "$lib" 2>/dev/null || true

if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$apps" ]; then update-desktop-database -q "$apps" || true; fi
if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -f -t "$icons" || true
fi

echo "Bubbles is removed. Best scores are kept in $data/bubbles; delete that folder to forget them."
logs=$state/bubbles
if [ -d "$logs" ]; then
    if [ -z "$remove_logs" ] && [ -t 0 ] && [ -t 1 ]; then
        printf 'Remove the log folder %s too? [y/N] ' "$logs"
        read -r answer || answer=
        case $answer in [yY]*) remove_logs=yes ;; esac
    fi
    if [ -n "$remove_logs" ]; then
        rm -rf -- "$logs"
        echo "The log folder $logs is removed."
    else
        echo "Its log is kept in $logs; delete that folder, or run this with --remove-logs, to remove it."
    fi
fi
