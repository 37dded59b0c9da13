#!/usr/bin/env bash
# Screenshots of the game's screens at one window size, each with the text tesseract reads off it:
# the level map (with its shop badge), the shop, the pause panel, the level-complete panel and
# the level-failed panel. Runs the built game (dotnet build first) on the X display given, which
# must be larger than the size (an Xvfb of 1920x1200 does).
#
#   DISPLAY=:110 tools/layout-shots.sh 480x800 OUTDIR
#   tools/layout-shots.sh --read OUTDIR       # read the pictures already there again
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
game=""
trap '[ -n "$game" ] && kill -TERM "$game" 2>/dev/null; rm -rf "$work"' EXIT

# A player well into the game, with coins and a rank that make the shop's badge show.
progress() {
    mkdir -p "$1"
    printf '{ "Resource_Coins": 400, "Resource_ProgressLevel": 3, "CurrentLevelIndex": %s }\n' "${2:-12}" > "$1/prefs.json"
}

# Starts the game with the arguments given, sizes its window once it is up; sets $game and $win.
start() {
    src/Salvo/bin/Debug/net10.0/Salvo "$@" > "$work/log" 2>&1 &
    game=$!
    win=""
    for _ in $(seq 1 200); do
        win=$(xdotool search --name '^Salvo' 2>/dev/null | head -1 || true)
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -n "$win" ] || { echo "no window came up" >&2; cat "$work/log" >&2; exit 1; }
    xdotool windowsize "$win" "$w" "$h"
    sleep 1.5
}

stop() {
    kill -TERM "$game" 2>/dev/null || true
    wait "$game" 2>/dev/null || true
}

# Waits until the log has a line matching $1, for up to $2 seconds.
await() {
    for _ in $(seq 1 $(( $2 * 10 ))); do
        grep -q "$1" "$work/log" && return 0
        sleep 0.1
    done
    echo "no '$1' in the log within $2 s" >&2
    tail -5 "$work/log" >&2
    return 1
}

# Tesseract reads dark text on light plates and light text on dark ones in different passes, and
# a row of controls best from a strip of the picture around it: every line any pass reads, once each.
ocr() {
    local i=0 crop opt strip pw ph
    {
        for crop in "" "-gravity center -crop 80%x70%+0+0 +repage" "-gravity south -crop 90%x40%+0+0 +repage"; do
            for opt in "" "-threshold 25%" "-threshold 35%" "-threshold 55%" "-negate -threshold 40%" "-negate -lat 90x90-10%"; do
                i=$((i + 1))
                # shellcheck disable=SC2086
                convert "$1" $crop -colorspace Gray -resize 300% $opt "$work/ocr$i.png"
                tesseract "$work/ocr$i.png" - --psm 11 2>/dev/null || true
            done
        done
        pw=$(identify -format %w "$1")
        ph=$(identify -format %h "$1")
        for strip in $(seq 0 15); do
            for opt in "-threshold 50%" "-negate -threshold 50%"; do
                # shellcheck disable=SC2086
                convert "$1" -crop "${pw}x$((ph / 6))+0+$((ph * strip / 16))" +repage -colorspace Gray -resize 300% $opt "$work/strip.png"
                tesseract "$work/strip.png" - --psm 6 2>/dev/null || true
            done
        done
    } | sed 's/^[[:space:]]*//; s/[[:space:]]*$//' | grep -E '[A-Za-z0-9]{2,}' | awk '!seen[$0]++'
}

# A press as a finger makes it, held a moment, at window pixel ($1, $2).
press() {
    xdotool mousemove --window "$win" "$1" "$2" mousedown 1
    sleep 0.15
    xdotool mouseup 1
}

shot() {
    local name="$out/layout-$1-$size"
    import -window "$win" "$name.png"
    ocr "$name.png" > "$name.txt"
    echo "$name.png"
}

if [ "${1:-}" = "--read" ]; then
    for picture in "${2:?folder of the pictures}"/layout-*.png; do
        ocr "$picture" > "${picture%.png}.txt"
        echo "${picture%.png}.txt"
    done
    exit 0
fi

size=${1:?size such as 1280x720}
out=${2:?folder for the pictures}
mkdir -p "$out"
w=${size%x*}
h=${size#*x}

# The map, then its Shop control.
progress "$work/map"
start --data-dir "$work/map"
shot map
press $(( w - 60 )) $(( h - 40 ))
sleep 1.5
shot shop
stop

# The pause panel over a level, from the Pause control at the top right.
progress "$work/pause" 0
start --data-dir "$work/pause" --level 2
sleep 3
press $(( w - 40 )) 30
sleep 1
shot pause
stop

# A level-end panel, which waits a second for the autoplayer to read it: the picture is taken in
# that second. Arguments: the picture's name, the level, who plays, the panel's control.
end_panel() {
    progress "$work/$1" 0
    start --data-dir "$work/$1" --level "$2" --autoplay "$3"
    await "waits for its control '$4'" 240
    sleep 0.5
    shot "$1"
    stop
}

# The bot wins a level; a first-time player lets an enemy through a later one.
end_panel complete 1 bot Next
end_panel failed 8 novice Retry
