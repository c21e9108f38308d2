#!/usr/bin/env bash
# Makes the archives a player downloads, from a clean checkout, into dist/ (or the folder given):
#   bubbles-VERSION-linux-x64.tar.gz   the install folder: install.sh, the game, raylib, the icons
#   bubbles-VERSION-win-x64.zip        a Bubbles folder with Bubbles.exe and raylib.dll
#   bubbles-VERSION-win-x64-setup.exe  the same as a Windows installer (Start menu, Installed apps)
#   bubbles-VERSION-osx-arm64.zip      Bubbles.app, for Macs with Apple silicon
#   bubbles-VERSION-osx-x64.zip        Bubbles.app, for Intel Macs
#   bubbles-screenshot-*.png           the AppStream file's screenshots, made by the Linux build
#   SHA256SUMS                         the checksums of all these, as sha256sum -c reads them
# Each holds LICENSE and THIRD-PARTY-NOTICES beside the game (the build puts them there).
# VERSION is Directory.Build.props'.
# Needs the .NET 10 SDK, clang and zlib's headers (the native Linux build), tar, zip, makensis
# (Debian: nsis), and for the screenshots a display or xvfb-run.
set -euo pipefail

fail() { echo "release.sh: $*" >&2; exit 1; }

root=$(CDPATH= cd -- "$(dirname -- "$0")/.." && pwd -P)
out=${1:-$root/dist}
case $out in /*) ;; *) out=$PWD/$out ;; esac
for tool in dotnet tar zip sha256sum makensis; do command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed"; done
if command -v xvfb-run >/dev/null 2>&1; then shoot=(xvfb-run -a)
elif [ -n "${DISPLAY:-}" ]; then shoot=()
else fail "the screenshots need a display: run this in a desktop session or install xvfb-run (Debian: xvfb xauth)"; fi
cd "$root"

# Both in one evaluation (each costs seconds): msbuild prints them as JSON, one a line.
properties=$(dotnet msbuild src/Bubbles/Bubbles.csproj -nologo -getProperty:Version -getProperty:AppId)
property() { printf '%s\n' "$properties" | sed -n "s/^ *\"$1\": \"\(.*\)\",\{0,1\}$/\1/p"; }
version=$(property Version)
appid=$(property AppId)
case $version in '' | *[!0-9A-Za-z.+-]*) fail "no usable Version in Directory.Build.props (\"$version\")" ;; esac
case $appid in '' | *[!0-9A-Za-z.]*) fail "no usable AppId in src/Bubbles/Bubbles.csproj (\"$appid\")" ;; esac
# Windows' four-part version: the numbers before any -suffix or +build, padded with zeros.
version4=${version%%[-+]*}
while [ "$(printf '%s' "$version4" | tr -cd . | wc -c)" -lt 3 ]; do version4=$version4.0; done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

publish() {
    echo "release.sh: building $1" >&2
    dotnet publish src/Bubbles -c Release -r "$1" -o "$2" -v q -nologo
}

name=bubbles-$version

rid=linux-x64
stage=$work/$name-$rid
publish $rid "$stage"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$name-$rid.tar.gz" "$name-$rid"

# The screenshots software centres show (the AppStream file names them), drawn by the game itself
# on a fresh data folder, with a fixed seed for the bubbles.
# All three at once, each in its own folders and X server.
shots=() pids=()
for shot in menu:MainMenu collect:Game_1 raining:Game_6; do
    what=${shot%%:*}
    mkdir -p "$work/shot-$what"
    XDG_STATE_HOME=$work/shot-$what "${shoot[@]}" "$stage/Bubbles" --scene "${shot#*:}" --seed 3 --frames 90 \
        --data-dir "$work/shot-$what" --screenshot "$out/bubbles-screenshot-$what.png" 2>"$work/shot-$what.log" &
    pids+=($!)
    shots+=("$what")
done
for i in "${!pids[@]}"; do
    wait "${pids[$i]}" || { cat "$work/shot-${shots[$i]}.log" >&2; fail "the Linux build could not draw the screenshot ${shots[$i]}"; }
done
shots=("${shots[@]/#/bubbles-screenshot-}") && shots=("${shots[@]/%/.png}")

rid=win-x64
stage=$work/$rid/Bubbles
publish $rid "$stage"
rm -f "$out/$name-$rid.zip"
(cd "$work/$rid" && zip -qr -X "$out/$name-$rid.zip" Bubbles)
makensis -V2 -DVERSION="$version" -DVERSION4="$version4" -DAPPID="$appid" -DBUILD="$stage" \
    -DOUTFILE="$out/$name-$rid-setup.exe" packaging/windows/installer.nsi >&2

for rid in osx-arm64 osx-x64; do
    stage=$work/$rid
    publish $rid "$stage"
    [ -x "$stage/Bubbles.app/Contents/MacOS/Bubbles" ] || fail "the $rid build made no Bubbles.app"
    rm -f "$out/$name-$rid.zip"
    # zip keeps the program's mode bits, which Finder's Archive Utility restores.
    (cd "$stage" && zip -qr -X "$out/$name-$rid.zip" Bubbles.app LICENSE THIRD-PARTY-NOTICES)
done

# Checksums of this release's files only, by bare name, so that sha256sum -c works in the folder.
(cd "$out" && sha256sum "$name"-* "${shots[@]}" > SHA256SUMS.new && mv -f SHA256SUMS.new SHA256SUMS)
ls -l "$out"/"$name"-* "$out"/bubbles-screenshot-*.png "$out/SHA256SUMS"
