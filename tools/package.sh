#!/usr/bin/env bash
# Makes the release archives a player downloads, into artifacts/packages/ (or OUT):
#   PitMerge-VERSION-linux-x64.tar.gz   one native executable (NativeAOT, no debug files), its content,
#                                       a desktop entry, the icon and install.sh that adds both to the menu
#   PitMerge-VERSION-win-x64.zip        one self-contained executable (the .NET runtime and the native
#   PitMerge-VERSION-osx-arm64.tar.gz   libraries inside it) and its content folder
# Each unpacks into a folder of its own, PitMerge-VERSION/. The Windows and macOS builds are
# cross-published from here (their runtime packs come from NuGet like any package); they are not
# signed, so Windows SmartScreen and macOS Gatekeeper ask before their first start.
#
# Usage: tools/package.sh [OUT]        TARGETS="linux-x64" tools/package.sh   (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="$(mkdir -p "${1:-artifacts/packages}" && cd "${1:-artifacts/packages}" && pwd)"
TARGETS="${TARGETS:-linux-x64 win-x64 osx-arm64}"
VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
STAGE=artifacts/package-stage
NAME="PitMerge-$VERSION"

stage() { rm -rf "$STAGE/$1" && mkdir -p "$STAGE/$1/$NAME" && echo "$STAGE/$1/$NAME"; }

# What a player reads first, whatever the system.
readme() {
  cat > "$1/README.txt" <<TXT
PitMerge $VERSION ($2)

Start the game: $3
Saves and the log (pitmerge.log) live in your user data folder:
  Linux: ~/.local/share/pitmerge   Windows: %LOCALAPPDATA%\\pitmerge   macOS: ~/Library/Application Support/pitmerge
Settings > Backups lists the automatic backups; a crash report names the log file to send.
Options: PitMerge --help. This build: PitMerge --version.
TXT
}

for rid in $TARGETS; do
  dir=$(stage "$rid")
  case "$rid" in
    linux-*)
      RID="$rid" tools/publish-native.sh "$dir" >/dev/null
      find "$dir" \( -name '*.dbg' -o -name '*.pdb' \) -delete
      "$dir/PitMerge" --export-icon "$dir/pitmerge.png"
      cp tools/packaging/pitmerge.desktop tools/packaging/install.sh "$dir/"
      readme "$dir" "$rid" "./PitMerge (./install.sh adds it to your desktop's menu)"
      tar -C "$(dirname "$dir")" -czf "$OUT/$NAME-$rid.tar.gz" "$NAME"
      echo "package: $OUT/$NAME-$rid.tar.gz ($(du -h "$OUT/$NAME-$rid.tar.gz" | cut -f1))"
      ;;
    win-*|osx-*)
      dotnet publish src/PitMerge.App -c Release -r "$rid" --self-contained -nologo -v quiet \
        --artifacts-path "artifacts/package-build-$rid" \
        -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none \
        -p:ReadyToRunOnBuild=false -o "$dir" >/dev/null
      find "$dir" -name '*.pdb' -delete
      if [[ $rid == win-* ]]; then
        readme "$dir" "$rid" "PitMerge.exe"
        (cd "$(dirname "$dir")" && rm -f "$OUT/$NAME-$rid.zip" && zip -qr "$OUT/$NAME-$rid.zip" "$NAME")
        echo "package: $OUT/$NAME-$rid.zip ($(du -h "$OUT/$NAME-$rid.zip" | cut -f1))"
      else
        readme "$dir" "$rid" "./PitMerge (the first time: right-click > Open, as the build is not signed)"
        tar -C "$(dirname "$dir")" -czf "$OUT/$NAME-$rid.tar.gz" "$NAME"
        echo "package: $OUT/$NAME-$rid.tar.gz ($(du -h "$OUT/$NAME-$rid.tar.gz" | cut -f1))"
      fi
      ;;
    *) echo "package.sh: no recipe for '$rid' (linux-*, win-*, osx-*)" >&2; exit 2 ;;
  esac
done
