#!/bin/sh
# Measures every level for the built-in bot and the novice player and prints the README's table.
# Options go on to the measurer: --seeds N, --cap SECONDS, --jobs N, --write-readme.
set -e
cd "$(dirname "$0")/.."
dotnet build -c Release tools/LevelTable -v q -nologo > /dev/null
exec dotnet tools/LevelTable/bin/Release/net10.0/LevelTable.dll "$@"
