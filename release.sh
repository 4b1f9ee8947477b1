#!/usr/bin/env bash
# release.sh [RID...]: the archives a player downloads. For each runtime (linux-x64, win-x64 and
# osx-arm64 when none is named; linux-arm64 and osx-x64 too) it publishes the desktop program
# self-contained, trimmed where safe and ReadyToRun-compiled (the project file's Release and
# self-contained settings), lays it out with its content, a README.txt, the licences and what the
# platform wants (Linux: a desktop entry, the icon and install.sh; macOS: a Throng.app bundle),
# and packs it as artifacts/Throng-<version>-<rid>.tar.gz (.zip for Windows), with one folder
# Throng-<version>-<rid>/ inside. The version is the desktop project's <Version>.
# Needs the .NET SDK, tar and gzip, and zip for a Windows archive.
set -euo pipefail

cd "$(dirname "$0")"
root=$PWD
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

known_rids=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
    rids=(linux-x64 win-x64 osx-arm64)
fi
for rid in "${rids[@]}"; do
    case " ${known_rids[*]} " in
        *" $rid "*) ;;
        *)
            echo "release.sh: unknown runtime '$rid' (one of: ${known_rids[*]})" >&2
            exit 2
            ;;
    esac
    if [[ $rid == win-* ]] && ! command -v zip >/dev/null; then
        echo "release.sh: a Windows archive needs 'zip' (apt-get install zip)" >&2
        exit 2
    fi
done

project=src/Throng.Desktop/Throng.Desktop.csproj
assets=src/Throng.Desktop/obj/project.assets.json
property() { dotnet msbuild "$project" -nologo -getProperty:"$1"; }
version=$(property Version)
runtime_version=$(property BundledNETCoreAppPackageVersion)
packages=$(property NuGetPackageRoot)
packages=${packages:-$HOME/.nuget/packages/}
out=$root/artifacts
work=$out/release-work
rm -rf "$work"
mkdir -p "$work"

run_quietly() {
    local log=$1
    shift
    if ! "$@" >"$log" 2>&1; then
        tail -n 30 "$log" >&2
        echo "release.sh: failed: $* (log: $log)" >&2
        exit 1
    fi
}

# --- The icon, drawn by the game's own code, at the sizes the platforms ask for -------------------
echo "== icon"
run_quietly "$work/icon-build.log" dotnet build "$project" -c Release -nologo
for size in 16 32 48 128 256 512; do
    run_quietly "$work/icon-$size.log" dotnet run --project "$project" -c Release --no-build --no-launch-profile -- \
        draw-icon "$work/icon/throng-$size.png" --size "$size"
done

# A big-endian 32-bit number as four bytes.
be32() {
    printf "$(printf '\\%03o\\%03o\\%03o\\%03o' $((($1 >> 24) & 255)) $((($1 >> 16) & 255)) $((($1 >> 8) & 255)) $(($1 & 255)))"
}

# macOS's icon file: the 'icns' header, then one PNG entry per size (type, length, data).
write_icns() {
    local target=$1 total=8 entry type png
    local -a entries=("ic07:$work/icon/throng-128.png" "ic08:$work/icon/throng-256.png" "ic09:$work/icon/throng-512.png")
    for entry in "${entries[@]}"; do
        total=$((total + 8 + $(wc -c <"${entry#*:}")))
    done
    {
        printf 'icns'
        be32 "$total"
        for entry in "${entries[@]}"; do
            type=${entry%%:*}
            png=${entry#*:}
            printf '%s' "$type"
            be32 $((8 + $(wc -c <"$png")))
            cat "$png"
        done
    } >"$target"
}

# A little-endian 16- or 32-bit number as bytes.
le16() {
    printf "$(printf '\\%03o\\%03o' $(($1 & 255)) $((($1 >> 8) & 255)))"
}
le32() {
    le16 $(($1 & 65535))
    le16 $((($1 >> 16) & 65535))
}

# Windows's icon file: a directory of images, each a PNG (Windows reads PNG entries since Vista).
write_ico() {
    local target=$1 size offset
    local -a sizes=(16 32 48 256)
    offset=$((6 + 16 * ${#sizes[@]}))
    {
        le16 0
        le16 1
        le16 "${#sizes[@]}"
        for size in "${sizes[@]}"; do
            local bytes
            bytes=$(wc -c <"$work/icon/throng-$size.png")
            # Width and height 0 mean 256.
            printf "$(printf '\\%03o\\%03o' $((size & 255)) $((size & 255)))"
            printf '\000\000'
            le16 1
            le16 32
            le32 "$bytes"
            le32 "$offset"
            offset=$((offset + bytes))
        done
        for size in "${sizes[@]}"; do
            cat "$work/icon/throng-$size.png"
        done
    } >"$target"
}

# --- Licences: the code's, the fonts', and each library's own files where its package has them ---
package_version() {
    sed -n "s|^    \"$1/\([^\"]*\)\": {\$|\1|p" "$assets" | head -n 1
}

package_file() {
    local name=$1 file=$2 version
    version=$(package_version "$name")
    local path="$packages${name,,}/$version/$file"
    if [ -z "$version" ] || [ ! -f "$path" ]; then
        echo "release.sh: the licence file '$file' of $name is missing (looked at $path)" >&2
        exit 1
    fi
    printf '%s' "$path"
}

# Every package the program was published with must be named in the notices, so a new library
# cannot ship without its licence. Build-time packages ship nothing and are left out.
check_notices() {
    local name missing=0
    while read -r name; do
        case "$name" in
            Throng.* | Microsoft.NET.ILLink.Tasks) continue ;;
        esac
        if ! grep -qiF "${name%%.NativeAssets.*}" packaging/THIRD-PARTY-NOTICES.txt; then
            echo "release.sh: $name is not named in packaging/THIRD-PARTY-NOTICES.txt" >&2
            missing=1
        fi
    done < <(sed -n '/^  "libraries": {/,/^  },/s|^    "\([^"/]*\)/[^"]*": {$|\1|p' "$assets" | sort -u)
    [ "$missing" -eq 0 ] || exit 1
}

copy_licences() {
    local rid=$1 target=$2 skia_native
    case "$rid" in
        linux-*) skia_native=SkiaSharp.NativeAssets.Linux.NoDependencies ;;
        win-*) skia_native=SkiaSharp.NativeAssets.Win32 ;;
        osx-*) skia_native=SkiaSharp.NativeAssets.macOS ;;
    esac
    local runtime_pack="${packages}microsoft.netcore.app.runtime.$rid/$runtime_version"
    mkdir -p "$target/licenses"
    cp LICENSE "$target/LICENSE.txt"
    cp packaging/THIRD-PARTY-NOTICES.txt "$target/licenses/"
    # The fonts' licences, as content/fonts/ names them (LICENSE-<font>.txt).
    cp content/fonts/LICENSE-*.txt "$target/licenses/"
    cp "$runtime_pack/LICENSE.TXT" "$target/licenses/dotnet-runtime-LICENSE.txt"
    cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$target/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
    cp "$(package_file ScottPlot Notices/LICENSE.txt)" "$target/licenses/ScottPlot-LICENSE.txt"
    cp "$(package_file ScottPlot Notices/NOTICES.txt)" "$target/licenses/ScottPlot-NOTICES.txt"
    cp "$(package_file SkiaSharp LICENSE.txt)" "$target/licenses/SkiaSharp-LICENSE.txt"
    # SkiaSharp's and HarfBuzzSharp's native packages carry one and the same notices file.
    cp "$(package_file "$skia_native" THIRD-PARTY-NOTICES.txt)" "$target/licenses/SkiaSharp-THIRD-PARTY-NOTICES.txt"
}

# --- README.txt: how to start it on this platform, where its data is, then the common part ------
write_readme() {
    local rid=$1 target=$2
    {
        local title="Throng $version ($rid)"
        echo "$title"
        echo "${title//?/=}"
        echo
        echo "Throng is an arcade game about crowds. This folder holds everything it needs: no .NET or"
        echo "other runtime has to be installed."
        echo
        echo "Starting it"
        echo "-----------"
        echo
        case "$rid" in
            linux-*)
                echo "  ./Throng                 from this folder (or double-click Throng)"
                echo "  ./install.sh             to install it for you: a 'throng' command in ~/.local/bin and"
                echo "                           an entry in your desktop's Games menu (./install.sh --uninstall"
                echo "                           takes it away again)"
                echo
                echo "It needs OpenGL 3.3 and the X11 libraries (on Debian or Ubuntu: libgl1 libgl1-mesa-dri"
                echo "libglx-mesa0 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6); sound goes"
                echo "through ALSA or PulseAudio (libasound2)."
                echo
                echo "Data folder: \$XDG_DATA_HOME/Throng, which is ~/.local/share/Throng when XDG_DATA_HOME"
                echo "is not set."
                ;;
            win-*)
                echo "  Throng.exe               double-click it, or start it from a terminal"
                echo
                echo "Windows may warn that the program is from an unknown publisher (it is not signed):"
                echo "choose More info, then Run anyway."
                echo
                echo "Data folder: %APPDATA%\\Throng"
                ;;
            osx-*)
                echo "  Throng.app               move it to Applications if you like, and open it"
                echo
                echo "The app is not notarised by Apple: the first time, open it with a right-click (or"
                echo "Control-click) on it and Open, then Open again in the question that follows; or run"
                echo "  xattr -dr com.apple.quarantine Throng.app"
                echo "From a terminal: Throng.app/Contents/MacOS/Throng [options]"
                echo
                echo "Data folder: ~/Library/Application Support/Throng"
                ;;
        esac
        echo
        echo "The data folder keeps your progress, settings and logs. THRONG_DATA_DIR or --data-dir DIR"
        echo "moves it. The game reads its content (levels, fonts, tuning) from the content folder"
        echo "beside the program, wherever it is started from."
        cat packaging/README.txt
    } >"$target/README.txt"
}

# --- One archive per runtime --------------------------------------------------------------------
archives=()
for rid in "${rids[@]}"; do
    echo "== $rid"
    name="Throng-$version-$rid"
    publish="$work/$rid/publish"
    stage="$work/$rid/$name"
    extra=()
    if [[ $rid == win-* ]]; then
        # The icon Explorer shows for Throng.exe, built into the program.
        write_ico "$work/icon/throng.ico"
        extra=(-p:ApplicationIcon="$work/icon/throng.ico")
    fi
    run_quietly "$work/$rid-publish.log" dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -o "$publish" "${extra[@]}"
    check_notices
    # Symbols and API docs are for developers.
    rm -f "$publish"/*.pdb "$publish"/*.xml
    mkdir -p "$stage"
    case "$rid" in
        linux-*)
            cp -R "$publish/." "$stage/"
            cp packaging/linux/throng.desktop packaging/linux/install.sh "$stage/"
            chmod +x "$stage/install.sh" "$stage/Throng"
            cp "$work/icon/throng-256.png" "$stage/throng.png"
            ;;
        win-*)
            cp -R "$publish/." "$stage/"
            ;;
        osx-*)
            contents="$stage/Throng.app/Contents"
            mkdir -p "$contents/MacOS" "$contents/Resources"
            # The program finds its content beside itself, so all of it sits in MacOS/.
            cp -R "$publish/." "$contents/MacOS/"
            chmod +x "$contents/MacOS/Throng"
            sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$contents/Info.plist"
            write_icns "$contents/Resources/Throng.icns"
            ;;
    esac
    copy_licences "$rid" "$stage"
    write_readme "$rid" "$stage"
    if [[ $rid == win-* ]]; then
        archive="$out/$name.zip"
        rm -f "$archive"
        (cd "$work/$rid" && zip -qr -X "$archive" "$name")
    else
        archive="$out/$name.tar.gz"
        tar -C "$work/$rid" --owner=0 --group=0 -czf "$archive" "$name"
    fi
    archives+=("$archive")
done

echo "== archives"
for archive in "${archives[@]}"; do
    bytes=$(wc -c <"$archive")
    printf '%s  %s bytes (%s MiB)\n' "${archive#"$root/"}" "$bytes" "$(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
