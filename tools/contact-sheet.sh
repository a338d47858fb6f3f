#!/usr/bin/env bash
# Contact sheet: the game as a player sees it, photographed in a real window under Xvfb.
#
#   bash tools/contact-sheet.sh                 # every level of the cycle, all three shapes
#   bash tools/contact-sheet.sh 1 7 17          # only these levels (and the menu and dialogs)
#   SHEET_SIZES="720x1280" bash tools/contact-sheet.sh
#   SHEET_FROM=/tmp/tmp.abc bash tools/contact-sheet.sh   # sheets again from pictures kept earlier
#
# For each window shape (1280x720, 720x1280, 800x450) it takes the menu, the menu over a paused
# level, every dialog (exit, rate, complete, fail) and every level at its start, in the middle of its first drag
# or tap, and just after it. Each level is first played headless by the built-in player, which
# records its input; that recording, shifted a little later and given "capture" lines at the
# chosen frames, is replayed in the window, where the game itself writes each picture. The
# pictures are then put side by side, labelled, into docs/contact-sheet/<shape>.jpg.
#
# Needs Xvfb, ImageMagick (montage, convert) and python3; installs none of them. The full
# pictures stay in the work folder when SHEET_KEEP=1 is set.
set -euo pipefail
cd "$(dirname "$0")/.."

sizes=(${SHEET_SIZES:-1280x720 720x1280 800x450})
if [ $# -gt 0 ]; then levels=("$@"); else levels=($(seq 1 20)); fi
out=docs/contact-sheet
config="${REPAIRBENCH_CONFIG:-Debug}"
dll="$(pwd)/src/RepairBench/bin/$config/net10.0/RepairBench.dll"

for tool in Xvfb montage convert python3 dotnet; do
    command -v "$tool" >/dev/null 2>&1 || { echo "contact sheet: $tool is not installed" >&2; exit 1; }
done
if [ ! -f "$dll" ]; then dotnet build src/RepairBench -c "$config" -nologo -v q; fi

work="${SHEET_FROM:-$(mktemp -d)}"
[ -n "${SHEET_FROM:-}" ] && SHEET_KEEP=1
pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    if [ -n "${SHEET_KEEP:-}" ]; then echo "contact sheet: pictures kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
printf 'pcm.!default { type null }\nctl.!default { type null }\n' >"$work/alsa.conf"

# The built-in player's recording of one level, replayed later with captures: prints the
# recording's path. Arguments: folder size level.
record_level() {
    local dir="$1" size="$2" level="$3"
    printf '{"totallevels": %d, "CurrentLevel": %d, "Tutorial": 1}' "$level" "$level" >"$dir/rec-settings.json"
    dotnet "$dll" --headless --size "$size" --settings "$dir/rec-settings.json" --autoplay --autoplay-levels 1 \
        --record "$dir/level$level.rec.jsonl" >/dev/null 2>"$dir/level$level.rec.err" || true
}

# Adds captures to a recording: shifts it by 30 frames, drops what follows the results dialog,
# and photographs the level's start, its first action's middle and end, and the results.
plan_level() {
    python3 - "$@" <<'EOF'
import json, sys
rec, out, name = sys.argv[1], sys.argv[2], sys.argv[3]
shift = 30
events = [json.loads(l) for l in open(rec) if l.strip()]
downs = [e for e in events if e.get("pointer") == "down"]
ups = [e for e in events if e.get("pointer") == "up"]
lines, captures = [], []
play = downs[0]["frame"] if downs else 0
first = next((d for d in downs if d["frame"] > play), None)
if first is not None:
    f0 = first["frame"]
    f1 = next((u["frame"] for u in ups if u["frame"] >= f0), f0)
    captures.append((max(f0 - 1, play + 2), "1-start"))
    captures.append(((f0 + f1) // 2 if f1 - f0 >= 4 else f0 + 6, "2-mid"))
    captures.append((f1 + 6, "3-after"))
# The last press is Next on the complete dialog, when the level was won; stop before it.
end = events[-1]["frame"] if events else 0
last = downs[-1] if downs else None
if last is not None and first is not None and last["frame"] > first["frame"] + 60 and \
        any(u["frame"] == last["frame"] for u in ups):
    end = last["frame"]
    captures.append((end - 3, "4-result"))
for e in events:
    if e["frame"] >= end and captures and captures[-1][1] == "4-result":
        continue
    e["frame"] += shift
    lines.append(e)
for frame, what in captures:
    lines.append({"frame": frame + shift, "capture": f"{name}-{what}.png"})
lines.sort(key=lambda e: e["frame"])
with open(out, "w") as f:
    for e in lines:
        f.write(json.dumps(e) + "\n")
print(max(e["frame"] for e in lines) + 5)
EOF
}

# Runs the game in the window with a replay until the given frame. Arguments: folder size
# settings-json replay frames.
window_run() {
    local dir="$1" size="$2" settings="$3" replay="$4" frames="$5"
    local try
    # A window that fails to come up on a busy machine gets a second chance.
    for try in 1 2; do
        printf '%s' "$settings" >"$dir/settings.json"
        (cd "$dir/cwd" && ALSA_CONFIG_PATH="$work/alsa.conf" XDG_DATA_HOME="$dir/data" \
            dotnet "$dll" --settings "$dir/settings.json" --size "$size" --ads none --replay "$replay" --frames "$frames" \
            >/dev/null 2>>"$dir/window.err") && return 0
    done
    echo "contact sheet: a window run at $size failed twice (see $dir/window.err)" >&2
}

shoot_shape() {
    local size="$1" w h dir display xvfb
    w=${size%x*}; h=${size#*x}
    dir="$work/$size"
    mkdir -p "$dir/cwd" "$dir/data"
    Xvfb -displayfd 3 -screen 0 "${w}x${h}x24" -nolisten tcp 3>"$dir/display" >"$dir/xvfb.log" 2>&1 &
    xvfb=$!
    for ((i = 0; i < 100; i++)); do [ -s "$dir/display" ] && break; sleep 0.1; done
    display=":$(head -n 1 "$dir/display")"
    export DISPLAY="$display"

    # The menu of a first run, and the dialogs that do not need a level.
    cat >"$dir/menu.jsonl" <<'EOF'
{"frame": 40, "capture": "00-menu.png"}
{"frame": 50, "key": "Escape"}
{"frame": 70, "capture": "00-exit-dialog.png"}
EOF
    window_run "$dir" "$size" '{}' "$dir/menu.jsonl" 75
    cat >"$dir/rate.jsonl" <<'EOF'
{"frame": 40, "capture": "00-rate-dialog.png"}
EOF
    window_run "$dir" "$size" '{"ShowRateDialog": 5}' "$dir/rate.jsonl" 45
    cat >"$dir/pause.jsonl" <<'EOF'
{"frame": 20, "click": "MainMenuUI/PlayButton"}
{"frame": 60, "click": "GameplayUI/pauseButton"}
{"frame": 80, "capture": "00-paused.png"}
EOF
    window_run "$dir" "$size" '{"totallevels": 2, "Tutorial": 1}' "$dir/pause.jsonl" 85
    # Level 6 left alone runs out of its 20 s; the window's frames come at most 60 a second, so
    # by frame 1450 the fail dialog, 2 s after the time-out, is up.
    cat >"$dir/fail.jsonl" <<'EOF'
{"frame": 20, "click": "MainMenuUI/PlayButton"}
{"frame": 1450, "capture": "00-fail-dialog.png"}
EOF
    window_run "$dir" "$size" '{"totallevels": 6, "Tutorial": 1}' "$dir/fail.jsonl" 1455

    for level in "${levels[@]}"; do
        local name frames
        name=$(printf 'level%02d' "$level")
        record_level "$dir" "$size" "$level"
        frames=$(plan_level "$dir/level$level.rec.jsonl" "$dir/$name.jsonl" "$name")
        window_run "$dir" "$size" "$(printf '{"totallevels": %d, "CurrentLevel": %d, "Tutorial": 1}' "$level" "$level")" "$dir/$name.jsonl" "$frames"
    done
    kill "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
}

if [ -z "${SHEET_FROM:-}" ]; then
    for size in "${sizes[@]}"; do
        shoot_shape "$size" &
        pids+=($!)
    done
    for p in "${pids[@]}"; do wait "$p"; done
    pids=()
fi

mkdir -p "$out"
for size in "${sizes[@]}"; do
    shots="$work/$size/data/repair-bench/screenshots"
    [ -d "$shots" ] || { echo "contact sheet: no pictures at $size" >&2; exit 1; }
    w=${size%x*}; h=${size#*x}
    # Thumbnails 288 pixels on their long side: one level to a row, two for portrait pictures.
    tile=4; thumb=288x162; [ "$h" -gt "$w" ] && { tile=8; thumb=162x288; }
    # The menu and the dialogs on rows of their own, so that each level's pictures share a row.
    pictures=($(ls "$shots"/00-*.png | sort))
    while [ $((${#pictures[@]} % tile)) -ne 0 ]; do pictures+=(null:); done
    # Four places per level, left empty where a level gave no picture (no results when it was lost).
    for level in $(ls "$shots"/level*.png | sed 's/.*\/\(level[0-9]*\)-.*/\1/' | sort -u); do
        for what in 1-start 2-mid 3-after 4-result; do
            if [ -f "$shots/$level-$what.png" ]; then pictures+=("$shots/$level-$what.png"); else pictures+=(null:); fi
        done
    done
    montage -label '%t' -font DejaVu-Sans -pointsize 13 -geometry "$thumb+5+5" -tile "${tile}x" -background '#1c2230' -fill white \
        "${pictures[@]}" -quality 72 "$out/$size.jpg"
    echo "contact sheet: $out/$size.jpg ($(ls "$shots"/*.png | wc -l) pictures)"
done
