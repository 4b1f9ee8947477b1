#!/usr/bin/env bash
# The players' archives, checked as .ci/run's last steps. One check per call, exit 0 when it passed:
#   check_release.sh build OUT    release.sh builds the Linux, Windows and macOS archives; each
#                                 program and raylib's library are checked by type with `file`
#   check_release.sh linux OUT    the Linux archive, unpacked in an empty folder, runs with .NET
#                                 hidden (a private mount namespace with an empty .NET folder and
#                                 no DOTNET_ROOT) from another working folder: a headless
#                                 autoplay match played to its end without an error, then a window
#                                 under Xvfb with a screenshot, its data under XDG_DATA_HOME
#   check_release.sh wine OUT     the Windows program plays a headless autoplay match under Wine
#                                 (Debian's wine64); exit 3 when Wine is not installed
# OUT is the folder for logs and unpacked files.
set -uo pipefail

cd "$(dirname "$0")/.."
root=$PWD
step=$1
out=$2
mkdir -p "$out"
version=$(dotnet msbuild src/Throng.Desktop/Throng.Desktop.csproj -nologo -getProperty:Version)
log_has_error() { grep -qE '^(error: |ERROR: )|Unhandled exception' "$1"; }
ok=1
fail() {
    echo "$step: $1"
    ok=0
}

# A headless autoplay run of three minutes of game time: the summary must show a match played to its end.
check_match() {
    local log=$1
    local summary
    summary=$(tail -n 1 "$log")
    echo "$summary"
    if log_has_error "$log"; then
        fail "the headless match logged an error"
    fi
    if ! grep -qE '(^| )errors=0( |$)' <<<"$summary"; then
        fail "the headless match's summary does not say errors=0"
    fi
    local wins fails
    wins=$(sed -n 's/.* wins=\([0-9]*\).*/\1/p' <<<"$summary")
    fails=$(sed -n 's/.* fails=\([0-9]*\).*/\1/p' <<<"$summary")
    if [ $((${wins:-0} + ${fails:-0})) -lt 1 ]; then
        fail "no match reached a result"
    fi
}

case "$step" in
build)
    if ! ./release.sh linux-x64 win-x64 osx-arm64 >"$out/release.log" 2>&1; then
        tail -n 30 "$out/release.log"
        fail "release.sh failed"
    else
        sed -n '/^== archives/,$p' "$out/release.log"
        work=artifacts/release-work
        expect() {
            local path=$1 pattern=$2 described
            described=$(file -b "$path" 2>&1)
            echo "$(basename "$path"): $described"
            grep -qE "$pattern" <<<"$described" || fail "$path is not $pattern"
        }
        expect "$work/linux-x64/Throng-$version-linux-x64/Throng" '^ELF 64-bit LSB pie executable, x86-64'
        expect "$work/linux-x64/Throng-$version-linux-x64/libraylib.so" '^ELF 64-bit LSB shared object, x86-64'
        expect "$work/win-x64/Throng-$version-win-x64/Throng.exe" '^PE32\+ executable \(console\) x86-64'
        expect "$work/win-x64/Throng-$version-win-x64/raylib.dll" '^PE32\+ executable \(DLL\).* x86-64'
        expect "$work/osx-arm64/Throng-$version-osx-arm64/Throng.app/Contents/MacOS/Throng" '^Mach-O 64-bit arm64 executable'
        expect "$work/osx-arm64/Throng-$version-osx-arm64/Throng.app/Contents/MacOS/libraylib.dylib" '^Mach-O 64-bit arm64 dynamically linked shared library'
        expect "$work/osx-arm64/Throng-$version-osx-arm64/Throng.app/Contents/Resources/Throng.icns" '^Mac OS X icon'
        for archive in "Throng-$version-linux-x64.tar.gz" "Throng-$version-win-x64.zip" "Throng-$version-osx-arm64.tar.gz"; do
            [ -s "artifacts/$archive" ] || fail "artifacts/$archive is missing"
        done
    fi
    ;;
linux)
    dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
    place="$out/linux"
    rm -rf "$place"
    mkdir -p "$place/unpacked" "$place/elsewhere" "$place/home" "$place/xdg"
    tar -C "$place/unpacked" -xzf "artifacts/Throng-$version-linux-x64.tar.gz"
    program="$place/unpacked/Throng-$version-linux-x64/Throng"
    # Runs a command with .NET hidden: an empty folder over the SDK's install and the user's
    # ~/.dotnet, DOTNET_ROOT unset, a PATH without dotnet, from a working folder of its own.
    hidden() {
        unshare -m --propagation private bash -c '
            set -e
            mount -t tmpfs none "$1"
            if [ -d "$HOME/.dotnet" ]; then mount -t tmpfs none "$HOME/.dotnet"; fi
            shift
            cd "$1"
            shift
            exec env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin \
                HOME="$THRONG_CI_HOME" XDG_DATA_HOME="$THRONG_CI_XDG" "$@"
        ' hidden "$dotnet_dir" "$@"
    }
    export THRONG_CI_HOME="$place/home" THRONG_CI_XDG="$place/xdg"
    # The hiding works: .NET is not found, and a program that needs the installed runtime fails.
    if hidden "$place/elsewhere" bash -c 'command -v dotnet' >/dev/null 2>&1; then
        fail "dotnet is still on the PATH with .NET hidden"
    fi
    framework_dependent=src/Throng.Desktop/bin/Release/net10.0/Throng
    if [ -x "$framework_dependent" ]; then
        if hidden "$place/elsewhere" "$root/$framework_dependent" --version >"$place/framework-dependent.log" 2>&1; then
            fail "the framework-dependent build still runs, so .NET is not hidden"
        else
            echo "with .NET hidden, the framework-dependent build says: $(grep -m 1 -i 'net' "$place/framework-dependent.log")"
        fi
    fi
    hidden "$place/elsewhere" "$program" --version >"$place/version.log" 2>&1 || fail "--version failed"
    echo "packaged --version: $(cat "$place/version.log")"
    hidden "$place/elsewhere" "$program" --headless --autoplay --frames 10800 --seed 1 >"$place/headless.log" 2>&1
    status=$?
    [ "$status" -eq 0 ] || fail "the headless match exited with $status"
    check_match "$place/headless.log"
    shot="$place/window.png"
    hidden "$place/elsewhere" xvfb-run -a -s "-screen 0 1280x720x24" "$program" --frames 300 --seed 1 --screenshot "$shot" >"$place/window.log" 2>&1
    status=$?
    cat "$place/window.log"
    [ "$status" -eq 0 ] || fail "the window run exited with $status"
    if log_has_error "$place/window.log"; then
        fail "the window run logged an error"
    fi
    python3 .ci/check_screenshot.py "$shot" 1280 720 || fail "the screenshot is missing, blank or of the wrong size"
    # With no --data-dir the game keeps its files in $XDG_DATA_HOME/Throng, nowhere else.
    for file in Throng.log LocalSettings.json; do
        [ -f "$place/xdg/Throng/$file" ] || fail "$file is not in XDG_DATA_HOME/Throng"
    done
    [ ! -e "$place/home/.local/share/Throng" ] || fail "the game wrote to ~/.local/share although XDG_DATA_HOME is set"
    echo "data folder: $(cd "$place/xdg" && find Throng -maxdepth 2 | sort | tr '\n' ' ')"
    ;;
wine)
    if ! command -v wine64 >/dev/null && ! command -v wine >/dev/null; then
        echo "wine: not installed"
        exit 3
    fi
    wine=$(command -v wine64 || command -v wine)
    place="$out/wine"
    rm -rf "$place"
    mkdir -p "$place"
    (cd "$place" && unzip -q "$root/artifacts/Throng-$version-win-x64.zip")
    # No Gecko for Wine's browser parts (mshtml). Its .NET side (mscoree) must stay: Wine's loader
    # hands it the IL-only assemblies, and without it they are "not found".
    export WINEPREFIX="$place/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml="
    timeout 300 "$wine" wineboot --init >"$place/wineboot.log" 2>&1 || true
    timeout 600 "$wine" "$place/Throng-$version-win-x64/Throng.exe" --headless --autoplay --frames 10800 --seed 1 >"$place/headless.log" 2>&1
    status=$?
    tr -d '\r' <"$place/headless.log" >"$place/headless.txt"
    [ "$status" -eq 0 ] || fail "Throng.exe under Wine exited with $status"
    check_match "$place/headless.txt"
    ;;
*)
    echo "usage: $0 build|linux|wine OUT" >&2
    exit 2
    ;;
esac

if [ "$ok" -eq 1 ]; then
    echo "$step: passed"
    exit 0
fi
exit 1
