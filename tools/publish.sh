#!/usr/bin/env bash
# Builds the game to run on a machine without the .NET SDK: one self-contained executable per
# platform, with the content folder and the window's native library beside it.
#
#   tools/publish.sh                      # linux-x64 into dist/linux-x64
#   tools/publish.sh linux-x64 win-x64 osx-arm64
#   OUT=/tmp/salvo tools/publish.sh       # somewhere else
set -euo pipefail
cd "$(dirname "$0")/.."
out=${OUT:-dist}
rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then rids=(linux-x64); fi
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *) echo "tools/publish.sh: '$rid' is not a platform this game ships for (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
  # The native library stays a file beside the executable rather than packed inside it: a packed
  # one is unpacked into the user's home at start, which fails where there is no writable home.
  dotnet publish src/Salvo -c Release -r "$rid" --self-contained -p:PublishSingleFile=true -p:DebugType=none \
    -o "$out/$rid" -v quiet -nologo
  echo "$out/$rid"
done
