#!/usr/bin/env bash
# Kills the game (SIGKILL) again and again while it saves its settings, and checks after every kill that the
# settings file holds either the level saved before or the one being saved, whole, never a torn mix, and that the
# temporary files killed saves leave behind are gone after the next save.
#
#   tools/kill-during-save.sh [KILLS]      (default 300; builds the program in Release first)
#
# Each run is `--headless --frames 1 --level N --settings FILE`, which saves level N at once, before its first
# frame. Two runs in three are killed the moment their temporary file appears (or a millisecond or two later),
# inside the save; the third at a random moment around the time the save takes place (measured first). Runs
# killed inside the save are the ones that leave a temporary file behind.
set -euo pipefail

kills=${1:-300}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Blastwalker.Desktop" -c Release -v quiet -nologo >/dev/null
program="$root/src/Blastwalker.Desktop/bin/Release/net10.0/blastwalker.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
settings="$work/settings.json"

expected() { printf '{\n  "current_level": %d\n}\n' "$1"; }
temps() { find "$work" -maxdepth 1 -name '.settings.json.*.tmp' | wc -l; }

# How long a whole run takes here, now: the save comes just before its end.
start=$(date +%s%N)
for _ in 1 2 3; do dotnet "$program" --headless --frames 1 --level 0 --settings "$settings" >/dev/null; done
run_ms=$(( ($(date +%s%N) - start) / 3000000 ))

saved=0 killed=0 mid_save=0 finished=0 torn=0 stale_kept=0
for ((i = 1; i <= kills; i++)); do
    dotnet "$program" --headless --frames 1 --level "$i" --settings "$settings" >/dev/null 2>&1 &
    pid=$!
    if ((i % 3 == 0)); then
        # Somewhere from 60% to 110% of a run: mostly the last stretch, where the save is.
        delay_ms=$(( run_ms * (60 + RANDOM % 51) / 100 ))
        sleep "$(printf '%d.%03d' $((delay_ms / 1000)) $((delay_ms % 1000)))"
    else
        # The moment its temporary file appears, or up to 2 ms later: inside the write, the flush or the rename.
        while ! compgen -G "$work/.settings.json.$pid.*.tmp" >/dev/null && kill -0 "$pid" 2>/dev/null; do :; done
        case $((RANDOM % 3)) in 1) sleep 0.001 ;; 2) sleep 0.002 ;; esac
    fi
    if kill -KILL "$pid" 2>/dev/null; then killed=$((killed + 1)); fi
    if wait "$pid" 2>/dev/null; then finished=$((finished + 1)); fi

    left=$(temps)
    if [ "$left" -gt 1 ]; then stale_kept=$((stale_kept + 1)); fi
    if [ "$left" -gt 0 ] && compgen -G "$work/.settings.json.$pid.*.tmp" >/dev/null; then
        mid_save=$((mid_save + 1))
    fi

    content=$(cat "$settings"; echo x)
    if [ "$content" = "$(expected "$i"; echo x)" ]; then
        saved=$i
    elif [ "$content" != "$(expected "$saved"; echo x)" ]; then
        # Neither the old level nor the new one, whole.
        torn=$((torn + 1))
        echo "run $i: the settings file holds:" >&2
        cat "$settings" >&2 || true
        saved=$(sed -n 's/.*"current_level": \([0-9]*\).*/\1/p' "$settings" 2>/dev/null | head -1)
        saved=${saved:-0}
    fi
done

# One clean save: whatever killed saves left behind goes.
dotnet "$program" --headless --frames 1 --level $((kills + 1)) --settings "$settings" >/dev/null
left_at_end=$(temps)
[ "$(cat "$settings"; echo x)" = "$(expected $((kills + 1)); echo x)" ] || torn=$((torn + 1))

echo "runs: $kills (a run takes ~${run_ms} ms here)"
echo "killed: $killed; killed inside the save (a temporary file left): $mid_save; ran to the end: $finished"
echo "settings file torn or neither the old nor the new level: $torn"
echo "more than one temporary file at once (a stale one not removed): $stale_kept"
echo "temporary files after one more clean save: $left_at_end"
[ "$torn" -eq 0 ] && [ "$stale_kept" -eq 0 ] && [ "$left_at_end" -eq 0 ]
