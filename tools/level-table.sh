#!/bin/sh
# Measures the levels for the player models (bot, novice, steering, practised) and prints the
# README's table; with --write-readme also puts it there and draws docs/level-curve.png.
# Options go on to the measurer: --seeds N (40), --cap SECONDS, --jobs N, --models a,b,
# --levels 1-5,8, --plot FILE.png, --upgrades (the shop's upgrades table instead), --write-readme.
set -e
cd "$(dirname "$0")/.."
dotnet build -c Release tools/LevelTable -v q -nologo > /dev/null
exec dotnet tools/LevelTable/bin/Release/net10.0/LevelTable.dll "$@"
