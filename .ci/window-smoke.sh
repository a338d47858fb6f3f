#!/usr/bin/env bash
# Window smoke test: the game in a real window on a private Xvfb display.
#
#   bash .ci/window-smoke.sh
#
# Uses the build in src/RepairBench/bin/$REPAIRBENCH_CONFIG (Debug unless set; built if
# missing), or the executable REPAIRBENCH_BIN names (a published folder's RepairBench); with
# REPAIRBENCH_HIDE_SDK=1 that executable runs where the .NET installation is hidden (a private
# mount namespace, so it needs root), as on a player's machine without .NET.
# Needs Xvfb, xdotool, ImageMagick (import, convert, identify) and python3; installs none
# of them. SMOKE_KEEP=1 keeps the work folder (logs, dump, pictures) for a look afterwards.
#
# It checks that
#   - without a usable display, or on one without OpenGL, the game prints one line and exits 1,
#     without crashing;
#   - on the demo scene (demo/demo.jsonc) a replay clicks HideTitle and drags the Box onto the
#     Slot, and the log shows "trigger entered: Slot <- Box";
#   - the window shows a picture (not a blank screen), both seen from the X server and in the
#     game's own capture (taken with Print Screen), and the capture shows the box on the slot;
#   - the run stops after --frames with exit 0 and a state dump without the hidden title, and
#     leaves nothing in the folder it was started from;
#   - on the game scene a replay presses Play and places level 1's first part: the level is on
#     screen (a picture, not blank) and the dump shows it active with its first count logged;
#   - in a portrait (400x700) and a small (800x450) window, --size's first size, a replay wins
#     level 1, the game's capture has the window's size and the dump's screen rectangles fit it;
#   - with the window's house ads, the video button opens the rewarded card and its close button
#     ends it as skipped: the log says so, the dump lists the calls, level 1 goes on;
#   - the mesh kit's gallery (demo/kit.jsonc) draws its shapes and printed decals, and the window's
#     frames allocate nothing once its meshes and prints are uploaded;
#   - with --frame-stats, steady play on level 1 allocates nothing on the main thread in its
#     frames, and the file starts with the start-up time;
#   - levels 1, 4, 7, 12, 16 and 5, each won by its replay on the fixed clock with the file
#     settings store and a sound device, and left in the complete dialog, allocate nothing on the
#     main thread after Play;
#   - a click whose press and release fall within one frame (xdotool click) presses Play;
#   - the window's close button ends the game (on its default scene) cleanly, and a missing
#     sound device costs one warning line at most;
#   - the built-in player wins the first two levels in the window from a fresh store, with its
#     pointer drawn, and reports both;
#   - a level file edited while the game runs shows within a second, a broken one shows its
#     error over the running scene, and the fix clears it;
#   - the window opens at the place and size window.json gives, and writes them back with its
#     full-screen state.
#   - bad input in a window: a FIFO as the settings file neither hangs the start nor is replaced
#     (the game plays on defaults and says so), and a --record onto a folder stops the start
#     with exit 2 before a window shows.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
xvfb_pid=""
game_pid=""

say() { echo "window smoke: $*"; }
fail() {
    echo "window smoke: FAIL: $*" >&2
    for f in "$work"/*.err; do
        [ -s "$f" ] && { echo "--- $(basename "$f")" >&2; tail -n 20 "$f" >&2; }
    done
    exit 1
}
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    wait 2>/dev/null || true
    if [ -n "${SMOKE_KEEP:-}" ]; then echo "window smoke: work folder kept: $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

for tool in Xvfb xdotool import convert identify python3; do
    command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed"
done

root="$(pwd)"
if [ -n "${REPAIRBENCH_BIN:-}" ]; then
    bin="$(realpath "$REPAIRBENCH_BIN")"
    [ -x "$bin" ] || fail "REPAIRBENCH_BIN=$REPAIRBENCH_BIN is not an executable"
    launch=("$bin")
    hide_sdk=""
    if [ "${REPAIRBENCH_HIDE_SDK:-}" = 1 ]; then
        if unshare --mount -- sh -c 'mount -t tmpfs none "$1"' sh "$work" 2>/dev/null; then hide_sdk=1
        else say "cannot hide the .NET installation here (a private mount namespace needs root): running $bin as it is"; fi
    fi
    if [ -n "$hide_sdk" ]; then
        sdk="$(dirname "$(realpath "$(command -v dotnet)")")"
        # Empty folders over the .NET installation and the user's package and tool caches,
        # DOTNET_ROOT unset: nothing of .NET but what the published folder brings is left to find.
        hide='while [ "$1" != -- ]; do if [ -d "$1" ]; then mount -t tmpfs none "$1" || exit 97; fi; shift; done; shift'
        hidden=("$sdk" "$HOME/.nuget" "$HOME/.dotnet")
        launch=(unshare --mount -- sh -c "$hide"'; unset DOTNET_ROOT; exec "$@"' sh "${hidden[@]}" -- "$bin")
        "${launch[@]}" --version >"$work/version.out" 2>"$work/version.err" || fail "could not run $bin with the .NET installation ($sdk) hidden"
        unshare --mount -- sh -c "$hide"'; ! command -v dotnet >/dev/null && [ -z "$(ls -A "$0")" ]' "$sdk" "${hidden[@]}" -- || fail "the .NET installation is not hidden"
        say "running $bin with ${hidden[*]} hidden: $(cat "$work/version.out")"
    else
        "$bin" --version >"$work/version.out" || fail "$bin --version failed"
        say "running $bin: $(cat "$work/version.out")"
    fi
    grep -qE '^Repair Bench [0-9]+\.[0-9]+\.[0-9]+' "$work/version.out" || fail "--version printed \"$(cat "$work/version.out")\""
else
    command -v dotnet >/dev/null 2>&1 || fail "dotnet is not installed"
    config="${REPAIRBENCH_CONFIG:-Debug}"
    dll="src/RepairBench/bin/$config/net10.0/RepairBench.dll"
    if [ ! -f "$dll" ]; then
        say "building ($config)"
        dotnet build src/RepairBench -c "$config" -nologo -v q >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "build failed"; }
    fi
    launch=(dotnet "$root/$dll")
fi

# Every run keeps its settings and captures inside the work folder.
export XDG_DATA_HOME="$work/data"
export DOTNET_NOLOGO=1
# Games run from an empty folder of their own, which must stay empty.
mkdir -p "$work/cwd"
game() { (cd "$work/cwd" && exec "${launch[@]}" --settings "$work/settings.json" "$@"); }

# Waits up to $2 seconds for the pattern $1 in the file $3; fails early if the game died.
wait_for_line() {
    local pattern="$1" seconds="$2" file="$3" i
    for ((i = 0; i < seconds * 10; i++)); do
        grep -qF -- "$pattern" "$file" 2>/dev/null && return 0
        if [ -n "$game_pid" ] && ! kill -0 "$game_pid" 2>/dev/null; then return 1; fi
        sleep 0.1
    done
    return 1
}

# Waits up to a minute for the game started last to end by itself; fails unless it exits 0.
wait_exit() { # what stderr-file
    local rc=0 i
    for ((i = 0; i < 600; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
    wait "$game_pid" || rc=$?
    game_pid=""
    [ "$rc" -eq 0 ] || fail "$1 exited with $rc: $(tail -n 3 "$2")"
}

# Standard deviation of the picture's grey levels: a blank or one-colour picture is ~0.
spread() { convert "$1" -colorspace Gray -format '%[fx:standard_deviation]' info:; }
check_picture() { # file what
    [ -s "$1" ] || fail "$2: no picture at $1"
    local sd
    sd=$(spread "$1")
    python3 -c 'import sys; sys.exit(0 if float(sys.argv[1]) > 0.03 else 1)' "$sd" || fail "$2 looks blank (grey level spread $sd)"
    say "$2 is a picture (grey level spread $sd)"
}

# Waits up to $1 seconds for the running game to end; fails unless it ended by itself with exit 0.
end_game() {
    local rc=0 i
    for ((i = 0; i < $1 * 10; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$game_pid" 2>/dev/null && fail "$2 did not end within $1 s"
    wait "$game_pid" || rc=$?
    game_pid=""
    [ "$rc" -eq 0 ] || fail "$2 exited with $rc"
}

# What a window manager sends when its close button is pressed: WM_DELETE_WINDOW, to window $1.
send_close() {
python3 - "$1" <<'PY'
import ctypes, sys
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
x.XFlush.argtypes = [ctypes.c_void_p]
x.XCloseDisplay.argtypes = [ctypes.c_void_p]
class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                ("format", ctypes.c_int), ("data", ctypes.c_long * 5), ("pad", ctypes.c_long * 12)]
d = x.XOpenDisplay(None)
if not d:
    sys.exit(1)
ev = ClientMessage(type=33, window=int(sys.argv[1]), format=32)
ev.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
ev.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
ok = x.XSendEvent(d, int(sys.argv[1]), 0, 0, ctypes.byref(ev))
x.XFlush(d)
x.XCloseDisplay(d)
sys.exit(0 if ok else 1)
PY
}

# ---- no display ---------------------------------------------------------------------------
expected="no display found: set DISPLAY or run with --headless"
for display in "" ":8531"; do
    rc=0
    if [ -z "$display" ]; then
        env -u DISPLAY "${launch[@]}" --settings "$work/settings.json" --frames 5 >"$work/nodisplay.out" 2>"$work/nodisplay.err" || rc=$?
        what="DISPLAY unset"
    else
        DISPLAY="$display" "${launch[@]}" --settings "$work/settings.json" --frames 5 >"$work/nodisplay.out" 2>"$work/nodisplay.err" || rc=$?
        what="DISPLAY=$display (no server)"
    fi
    [ "$rc" -eq 1 ] || fail "$what: exit code $rc, expected 1"
    [ "$(cat "$work/nodisplay.err")" = "$expected" ] || fail "$what: stderr is not the one line \"$expected\""
    [ ! -s "$work/nodisplay.out" ] || fail "$what: wrote to stdout"
    say "$what: exit 1 with the one-line message"
done
rm -f "$work/nodisplay.err"

# ---- a display without OpenGL ----------------------------------------------------------------
Xvfb -displayfd 3 -screen 0 640x480x24 -nolisten tcp -extension GLX 3>"$work/display-nogl" >"$work/xvfb-nogl.log" 2>&1 &
xvfb_pid=$!
for ((i = 0; i < 100; i++)); do [ -s "$work/display-nogl" ] && break; sleep 0.1; done
[ -s "$work/display-nogl" ] || fail "Xvfb without GLX did not start: $(cat "$work/xvfb-nogl.log")"
rc=0
DISPLAY=":$(head -n 1 "$work/display-nogl")" "${launch[@]}" --settings "$work/settings.json" --frames 5 >"$work/nogl.out" 2>"$work/nogl.err" || rc=$?
kill "$xvfb_pid" 2>/dev/null || true
wait "$xvfb_pid" 2>/dev/null || true
xvfb_pid=""
[ "$rc" -eq 1 ] || fail "display without GLX: exit code $rc, expected 1 (139 is a crash)"
[ "$(wc -l <"$work/nogl.err")" -eq 1 ] && grep -q "no OpenGL" "$work/nogl.err" || fail "display without GLX: stderr is not one line about OpenGL"
say "display without OpenGL: exit 1 with one line"
rm -f "$work/nogl.err"

# ---- a private X server ---------------------------------------------------------------------
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for ((i = 0; i < 100; i++)); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || fail "Xvfb did not start: $(cat "$work/xvfb.log")"
export DISPLAY=":$(head -n 1 "$work/display")"
say "Xvfb on $DISPLAY"

# A sound device that swallows everything, so that the sound path runs as on a real desktop.
printf 'pcm.!default { type null }\nctl.!default { type null }\n' >"$work/alsa.conf"

# ---- the demo scene, driven by a replay -----------------------------------------------------
cat >"$work/replay.jsonl" <<'EOF'
{"frame": 20, "click": "HideTitle"}
{"frame": 40, "drag": "Box", "to": "Slot", "frames": 40}
EOF
frames=360
ALSA_CONFIG_PATH="$work/alsa.conf" REPAIRBENCH_FRAME_STATS=1 \
    game --scene demo/demo.jsonc --replay "$work/replay.jsonl" --frames "$frames" --dump-state >"$work/run.out" 2>"$work/run.err" &
game_pid=$!

wait_for_line "trigger entered: Slot <- Box" 40 "$work/run.err" || fail "no \"trigger entered: Slot <- Box\" in the log"
say "the log shows the trigger entry"

# The window as the X server shows it, while the game runs.
import -window root "$work/root.png" || fail "import could not capture the screen"
check_picture "$work/root.png" "the screen"

# The game's own capture, through its capture key.
window=$(xdotool search --sync --name "Repair Bench" | head -n 1)
[ -n "$window" ] || fail "no window named \"Repair Bench\""
xdotool windowfocus --sync "$window" >/dev/null 2>&1 || true
xdotool key Print
wait_for_line "screenshot saved: " 20 "$work/run.err" || fail "Print Screen gave no \"screenshot saved\" line"
shot=$(grep -m 1 -oP '(?<=screenshot saved: ).*' "$work/run.err")
case "$shot" in "$work/data/repair-bench/screenshots/"*) ;; *) fail "the capture went to $shot, not the data folder's screenshots" ;; esac
check_picture "$shot" "the game's capture"
# Raylib's own F12 screenshot goes to the capture folder as well, never to the working folder.
# (Held a moment: raylib sees a key only if it is still down when it polls.)
xdotool keydown F12
sleep 0.15
xdotool keyup F12
sleep 0.5
[ "$(identify -format '%wx%h' "$shot")" = "1280x720" ] || fail "the capture is $(identify -format '%wx%h' "$shot"), not 1280x720"
# The box now sits on the slot, on the right half of the table: that spot is mostly blue.
python3 - "$shot" <<'PY' || fail "the capture does not show the box on the slot"
import re, subprocess, sys
out = subprocess.run(["convert", sys.argv[1], "-crop", "60x40+828+330", "-resize", "1x1!", "-format", "%[pixel:p{0,0}]", "info:"],
                     capture_output=True, text=True, check=True).stdout
r, g, b = [float(v) for v in re.findall(r"[\d.]+", out)[:3]]
sys.exit(0 if b > r + 20 and b > g else 1)
PY
say "the capture shows the box on the slot"

rc=0
for ((i = 0; i < 600; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
wait "$game_pid" || rc=$?
game_pid=""
[ "$rc" -eq 0 ] || fail "the game exited with $rc"
python3 - "$work/run.out" "$frames" <<'PY' || fail "the state dump is not as expected"
import json, sys
d = json.load(open(sys.argv[1]))
assert d["frame"] == int(sys.argv[2]), f"frame {d['frame']}"
assert "UI/Title" not in d["active"], "the HideTitle click did not hide the title"
assert "trigger entered: Slot <- Box" in d["log"], "no trigger entry in the dump's log"
PY
! grep -q "no sound device" "$work/run.err" || fail "the null sound device was not used"
[ -z "$(ls -A "$work/cwd")" ] || fail "the game wrote into its working folder: $(ls -A "$work/cwd" | tr '\n' ' ')"
stats=$(grep -m 1 "window frame stats" "$work/run.err" || true)
say "run ended after $frames frames with exit 0; ${stats:-no frame stats}"

# ---- the game scene: Play starts the first level ------------------------------------------
cat >"$work/play.jsonl" <<'EOF'
{"frame": 30, "click": "MainMenuUI/PlayButton"}
{"frame": 50, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 40}
EOF
frames=300
ALSA_CONFIG_PATH="$work/alsa.conf" \
    game --replay "$work/play.jsonl" --frames "$frames" --dump-state >"$work/play.out" 2>"$work/play.err" &
game_pid=$!
window=$(xdotool search --sync --name "Repair Bench" | head -n 1)
[ -n "$window" ] || fail "no window named \"Repair Bench\" for the game scene"
sleep 3
import -window root "$work/play.png" || fail "import could not capture the screen"
check_picture "$work/play.png" "the game scene"
wait_exit "the game scene run" "$work/play.err"
python3 - "$work/play.out" <<'PY' || fail "the game scene's dump does not show level 1 started"
import json, sys
d = json.load(open(sys.argv[1]))
assert "AllLevels/Level01" in d["active"], "level 1 is not active"
assert "MainMenuUI" not in d["active"], "the main menu is still shown"
assert "GameplayUI" in d["active"], "the gameplay screen is not shown"
assert d["log"][:1] == ["1"], f"log {d['log'][:3]}"
PY
say "the game scene: Play started level 1 and its first strap was placed"

# ---- window shapes: the first level won in a portrait and in a small window ----------------
# The camera frames the level in any shape: both straps are on screen and placed by a replay, the
# game's own capture has the window's size, and the dump's screen rectangles lie inside it.
for size in 400x700 800x450; do
    rm -f "$work/settings.json"
    cat >"$work/shape.jsonl" <<EOF
{"frame": 20, "click": "MainMenuUI/PlayButton"}
{"frame": 30, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 30}
{"frame": 70, "capture": "shape-$size.png"}
{"frame": 75, "drag": "Level01/StrapBottom", "to": "Level01/StrapBottomSlot", "frames": 30}
EOF
    ALSA_CONFIG_PATH="$work/alsa.conf" \
        game --size "$size" --replay "$work/shape.jsonl" --frames 140 --dump-state >"$work/shape.out" 2>"$work/shape.err" &
    game_pid=$!
    wait_exit "the $size window" "$work/shape.err"
    shot="$work/data/repair-bench/screenshots/shape-$size.png"
    check_picture "$shot" "the $size window's capture"
    [ "$(identify -format '%wx%h' "$shot")" = "$size" ] || fail "the $size window's capture is $(identify -format '%wx%h' "$shot")"
    python3 - "$work/shape.out" "$size" <<'PY' || fail "level 1 was not won in a $size window"
import json, sys
d = json.load(open(sys.argv[1]))
w, h = map(int, sys.argv[2].split("x"))
assert "Audio/ClapSound" in d["played"], f"played {d['played']}"
assert d["screen"], "no screen rectangles"
for path, (x, y, rw, rh) in d["screen"].items():
    assert x >= 0 and y >= 0 and x + rw <= w and y + rh <= h, f"{path} at {[x, y, rw, rh]} in {w}x{h}"
PY
    say "a $size window: level 1 framed and won"
done

# ---- the game scene with its house ads: a rewarded card closed early ------------------------
# The window's default ad service: the video button is there 1.5 s after start, and the card,
# once open, holds the game for 5 s unless closed. Ten frames are well under that on any machine.
cat >"$work/ads.jsonl" <<'EOF'
{"frame": 30, "click": "MainMenuUI/PlayButton"}
{"frame": 200, "click": "GameplayUI/VideoButton"}
{"frame": 210, "click": "AdCloseButton"}
EOF
frames=260
ALSA_CONFIG_PATH="$work/alsa.conf" \
    game --replay "$work/ads.jsonl" --frames "$frames" --dump-state >"$work/ads.out" 2>"$work/ads.err" &
game_pid=$!
wait_for_line "The ad was skipped before reaching the end." 60 "$work/ads.err" || fail "no rewarded skip in the log"
wait_exit "the house ads run" "$work/ads.err"
python3 - "$work/ads.out" <<'PY' || fail "the house ads run's dump does not show one rewarded skip"
import json, sys
d = json.load(open(sys.argv[1]))
assert d["ads"][1:] == ["show rewardedVideo", "result rewardedVideo skipped"], f"ads {d['ads']}"
assert d["log"] == ["The ad was skipped before reaching the end."], f"log {d['log']}"
assert "AdCard" not in d["active"], "the card is still up"
assert "AllLevels/Level01" in d["active"], "level 1 is no longer played"
assert "totallevels" not in d["settings"], "the skip moved the player on"
PY
say "house ads: a rewarded card closed early left level 1 running"

# ---- the mesh kit: shapes, finishes and printed decals in the window ------------------------
frames=150
REPAIRBENCH_FRAME_STATS=1 ALSA_CONFIG_PATH="$work/alsa.conf" \
    game --scene demo/kit.jsonc --frames "$frames" >"$work/kit.out" 2>"$work/kit.err" &
game_pid=$!
window=$(xdotool search --sync --name "Repair Bench" | head -n 1)
[ -n "$window" ] || fail "no window named \"Repair Bench\" for the kit scene"
sleep 2
import -window root "$work/kit.png" || fail "import could not capture the screen"
check_picture "$work/kit.png" "the kit scene"
rc=0
for ((i = 0; i < 300; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
wait "$game_pid" || rc=$?
game_pid=""
[ "$rc" -eq 0 ] || fail "the kit scene run exited with $rc: $(tail -n 3 "$work/kit.err")"
kit_stats=$(grep -m 1 "window frame stats" "$work/kit.err" || true)
grep -q "window frame stats: .* 0 bytes allocated by the window" "$work/kit.err" \
    || fail "the kit scene allocates in the window's frames: ${kit_stats:-no frame stats}"
grep -q "window draw calls:" "$work/kit.err" || fail "the kit scene printed no draw-call count"
say "the kit scene: kit meshes and decals drawn without allocating; $(grep -m 1 "window draw calls" "$work/kit.err")"
# ---- frame statistics: steady play in the window allocates nothing ---------------------------
# Play, the first strap placed (code run for the first time in the process may allocate then),
# then from frame 100 on: the countdown ticking and the second strap dragged onto a slot it does
# not fit; none of those frames may allocate on the main thread, inside the physics library included.
cat >"$work/steady.jsonl" <<'EOF'
{"frame": 30, "click": "MainMenuUI/PlayButton"}
{"frame": 50, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 40}
{"frame": 150, "drag": "Level01/StrapBottom", "to": "Level01/StrapTopSlot", "frames": 40}
EOF
frames=300
# Without background collections: while one runs, the thread's allocation counter can jump by
# the unused rest of its allocation buffer with nothing allocated, which would fail this at random.
DOTNET_gcConcurrent=0 ALSA_CONFIG_PATH="$work/alsa.conf" \
    game --replay "$work/steady.jsonl" --frames "$frames" --frame-stats "$work/frames.csv" >"$work/steady.out" 2>"$work/steady.err" &
game_pid=$!
rc=0
for ((i = 0; i < 600; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
wait "$game_pid" || rc=$?
game_pid=""
[ "$rc" -eq 0 ] || fail "the frame statistics run exited with $rc"
python3 - "$work/frames.csv" "$frames" <<'PY' || fail "the frame statistics are not as expected"
import csv, sys
rows = list(csv.reader(open(sys.argv[1])))
assert rows[0][0] == "startup" and int(rows[0][1]) > 0, f"first line {rows[0]}"
head = rows[1]
assert head[0] == "frame" and head[-2:] == ["alloc_bytes", "physics_lib_bytes"], f"header {head}"
frames = [dict(zip(head, map(int, r))) for r in rows[2:]]
assert len(frames) == int(sys.argv[2]), f"{len(frames)} frame lines"
assert all(f["present_us"] > 0 and f["draw_us"] > 0 for f in frames), "a window frame without drawing or presenting time"
steady = [f for f in frames if f["frame"] >= 100]
# The physics library's own bytes count too: they are part of alloc_bytes.
bad = [(f["frame"], f["alloc_bytes"], f["physics_lib_bytes"]) for f in steady if f["alloc_bytes"] != 0]
assert not bad, f"frames allocating (frame, bytes, of them in the physics library): {bad[:10]}"
print(f"window smoke: startup {int(rows[0][1]) / 1000:.0f} ms; frames 100 to {len(frames) - 1} allocate 0 bytes "
      f"({sum(f['physics_lib_bytes'] for f in steady)} in the physics library)")
PY

# ---- winning levels allocate nothing in the window ---------------------------------------------
# Levels that between them drag, tap (the hammer), fill the bucket with balls and screw, each
# started by its settings and won by its replay on the fixed clock, with the file settings store,
# then left about two seconds in the complete dialog: no frame after the Play frame may allocate
# on the main thread, inside the physics library included. Also the cutter (16) and a level of two slots
# filled at once (5). (RepairBench.Benchmarks window-alloc measures all twenty.) It runs the
# build under test (the published one when REPAIRBENCH_BIN names it) with ALSA's null device,
# so the sound path is played too where the machine has ALSA.
for level in 1 4 7 12 16 5; do
    replay="$root/tests/RepairBench.Tests/ToolLevels/replays/wins/level$(printf %02d "$level").jsonl"
    [ -f "$replay" ] || fail "no winning replay $replay"
    last=$(python3 -c 'import json, sys; print(max(e["frame"] + e.get("frames", 0) + 1 for e in map(json.loads, open(sys.argv[1]))))' "$replay")
    play=$(python3 -c 'import json, sys; print(json.loads(open(sys.argv[1]).readline())["frame"])' "$replay")
    printf '{"totallevels": %d, "Tutorial": 1}' "$level" >"$work/settings.json"
    # Without background collections, which can make the thread's count jump with nothing allocated.
    DOTNET_gcConcurrent=0 ALSA_CONFIG_PATH="$work/alsa.conf" game --fps 60 --replay "$replay" --frames $((last + 300)) --frame-stats "$work/win$level.csv" --dump-state \
        >"$work/win$level.out" 2>"$work/win$level.err" &
    game_pid=$!
    wait_exit "the level $level win run" "$work/win$level.err"
    python3 - "$work/win$level.csv" "$work/win$level.out" "$work/settings.json" "$play" "$level" <<'PY' || fail "level $level allocates in the window"
import csv, json, sys
rows = list(csv.reader(open(sys.argv[1])))
head = rows[1]
frames = [dict(zip(head, map(int, r))) for r in rows[2:]]
level = sys.argv[5]
assert "GameCompleteDialouge" in json.load(open(sys.argv[2]))["active"], f"level {level} was not won"
assert open(sys.argv[3]).read().startswith("{\n"), "the win's settings write did not land"
played = [f for f in frames if f["frame"] > int(sys.argv[4])]
bad = [(f["frame"], f["alloc_bytes"], f["physics_lib_bytes"]) for f in played if f["alloc_bytes"] != 0]
assert not bad, f"level {level}: frames allocating (frame, bytes, of them in the physics library): {bad[:10]}"
print(f"window smoke: level {level} won; frames {played[0]['frame']} to {played[-1]['frame']} allocate 0 bytes "
      f"({sum(f['physics_lib_bytes'] for f in played)} in the physics library)")
PY
done

# ---- a click within one frame ---------------------------------------------------------------
# xdotool's click sends the press and the release back to back, so both fall in one frame, as a
# quick touchpad tap does: the window's input must still see one click, and Play must start level 1.
rm -f "$work/settings.json"
ALSA_CONFIG_PATH="$work/alsa.conf" game --frames 900 --dump-state >"$work/quick.out" 2>"$work/quick.err" &
game_pid=$!
window=$(xdotool search --sync --name "Repair Bench" | head -n 1)
[ -n "$window" ] || fail "no window named \"Repair Bench\" for the quick click"
sleep 2
# The centre of Play at the reference size of the 1280x720 window.
xdotool mousemove --window "$window" 640 420
sleep 0.5
xdotool click 1
rc=0
for ((i = 0; i < 900; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
wait "$game_pid" || rc=$?
game_pid=""
[ "$rc" -eq 0 ] || fail "the quick click run exited with $rc: $(tail -n 3 "$work/quick.err")"
python3 - "$work/quick.out" <<'PY' || fail "a click within one frame did not press Play"
import json, sys
d = json.load(open(sys.argv[1]))
assert "AllLevels/Level01" in d["active"], "level 1 is not active"
assert "MainMenuUI" not in d["active"], "the main menu is still shown"
assert d["cues"][:1] == ["click"], f"cues {d['cues'][:3]}"
PY
say "a click within one frame pressed Play"

# ---- the close button -------------------------------------------------------------------
game >"$work/close.out" 2>"$work/close.err" &
game_pid=$!
window=$(xdotool search --sync --name "Repair Bench" | head -n 1)
sleep 1
send_close "$window" || fail "could not send the close request"
end_game 15 "the game, on the close request,"
! grep -q "ALSA lib" "$work/close.err" || fail "ALSA's own messages reached stderr"
warnings=$(grep -c "no sound device" "$work/close.err" || true)
[ "$warnings" -le 1 ] || fail "the missing sound device was reported $warnings times"
[ "$(wc -l <"$work/close.err")" -le "$warnings" ] || fail "closing the window wrote more to stderr than the sound warning"
say "the close request ends the game with exit 0"

# ---- the window's remembered place, size and full-screen state -------------------------------
mkdir -p "$work/place"
printf '{"x": 120, "y": 60, "width": 800, "height": 450, "fullscreen": false}\n' >"$work/place/window.json"
game --settings "$work/place/settings.json" --frames 400 >"$work/place.out" 2>"$work/place.err" &
game_pid=$!
window=$(xdotool search --sync --name "Repair Bench" | head -n 1)
sleep 1.5
geometry=$(xdotool getwindowgeometry "$window" | tr -s ' \n' ' ')
case "$geometry" in *"Position: 120,60 "*"Geometry: 800x450"*) ;; *) fail "the window did not open where window.json said: $geometry" ;; esac
# Full screen with F11 (held a moment, as raylib polls keys); the file keeps the windowed place.
xdotool windowfocus --sync "$window" >/dev/null 2>&1 || true
xdotool keydown F11; sleep 0.15; xdotool keyup F11
end_game 30 "the placement run"
python3 - "$work/place/window.json" <<'PY' || fail "window.json after full screen: $(cat "$work/place/window.json")"
import json, sys
d = json.load(open(sys.argv[1]))
assert d == {"x": 120, "y": 60, "width": 800, "height": 450, "fullscreen": True}, d
PY
[ ! -e "$work/place/window.json.tmp" ] || fail "a temporary placement file was left behind"
say "the window opened at its remembered place and size, and kept its full-screen state"

# ---- live content reload --------------------------------------------------------------------
# A copy of the content folder, edited while the game runs level 1 from it.
content_src="$(dirname "${launch[-1]}")/content"
[ -d "$content_src" ] || content_src="$root/src/RepairBench.Game/content"
cp -r "$content_src" "$work/content"
level01="$work/content/scene/levels/Level01.jsonc"
echo '{"frame": 20, "click": "MainMenuUI/PlayButton"}' >"$work/reload.jsonl"
ALSA_CONFIG_PATH="$work/alsa.conf" \
    game --settings "$work/reload/settings.json" --content "$work/content" --replay "$work/reload.jsonl" --frames 100000 --dump-state \
    >"$work/reload.out" 2>"$work/reload.err" &
game_pid=$!
xdotool search --sync --name "Repair Bench" >/dev/null
sleep 2
sed -i 's/Fit both straps to the watch/Straps, edited live/' "$level01"
wait_for_line "content reloaded" 1 "$work/reload.err" || fail "an edited level file was not reloaded within a second"
sleep 0.5
import -window root "$work/reload-edited.png" || fail "import could not capture the screen"
sed -i 's/"Straps, edited live"/"Straps, edited live/' "$level01"
wait_for_line "content error: scene/levels/Level01.jsonc:" 1 "$work/reload.err" || fail "a broken level file gave no error line within a second"
sleep 0.5
import -window root "$work/reload-broken.png" || fail "import could not capture the screen"
# The error panel lies across the top, framed and titled in red, over the running scene.
reddish() { convert "$1" -crop 1280x120+0+0 +repage -fx "(r>0.75 && g<0.5 && b<0.5)" -format "%[fx:mean]" info:; }
python3 -c 'import sys; sys.exit(0 if float(sys.argv[1]) > 0.01 and float(sys.argv[2]) < 0.002 else 1)' \
    "$(reddish "$work/reload-broken.png")" "$(reddish "$work/reload-edited.png")" || fail "the error is not shown over the scene"
sed -i 's/"Straps, edited live/"Straps, mended"/' "$level01"
wait_for_line "content reloaded: the error is mended" 1 "$work/reload.err" || fail "fixing the file did not clear the error within a second"
sleep 0.5
import -window root "$work/reload-mended.png" || fail "import could not capture the screen"
check_picture "$work/reload-mended.png" "the mended level"
python3 -c 'import sys; sys.exit(0 if float(sys.argv[1]) < 0.002 else 1)' "$(reddish "$work/reload-mended.png")" || fail "the error stayed up after the fix"
send_close "$(xdotool search --name "Repair Bench" | head -n 1)" || fail "could not send the close request"
end_game 15 "the reload run"
python3 - "$work/reload.out" <<'PY' || fail "the dump does not show the mended hint on level 1"
import json, sys
d = json.load(open(sys.argv[1]))
assert d["texts"].get("AllLevels/Level01/Canvas/Hint/Label") == "Straps, mended", d["texts"].get("AllLevels/Level01/Canvas/Hint/Label")
assert "AllLevels/Level01" in d["active"]
PY
say "live reload: an edit showed within a second, a broken file showed its error over the scene, the fix cleared it"

# ---- the built-in player, two levels in the window ----------------------------------------
ALSA_CONFIG_PATH="$work/alsa.conf" \
    game --settings "$work/autoplay.json" --autoplay --autoplay-levels 2 --autoplay-report --dump-state --frames 20000 \
    >"$work/autoplay.out" 2>"$work/autoplay.err" &
game_pid=$!
xdotool search --sync --name "Repair Bench" >/dev/null
# Level 1 logs its count of placed straps, "1" on a line of its own after the first.
for ((i = 0; i < 300; i++)); do grep -qx 1 "$work/autoplay.err" && break; kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
grep -qx 1 "$work/autoplay.err" || fail "the built-in player placed no part of level 1"
import -window root "$work/autoplay.png" || fail "import could not capture the screen"
check_picture "$work/autoplay.png" "the built-in player's level"
end_game 120 "the built-in player's two levels"
grep -q "^Level01 won in " "$work/autoplay.err" && grep -q "^Level02 won in " "$work/autoplay.err" \
    && grep -q "^autoplay: 2 of 2 levels played won" "$work/autoplay.err" || fail "the report does not show two levels won: $(grep -E '^(Level|autoplay)' "$work/autoplay.err" | tr '\n' ';')"
python3 - "$work/autoplay.out" <<'PY' || fail "the built-in player's dump does not show two levels won"
import json, sys
d = json.load(open(sys.argv[1]))
s = d["settings"]
assert s.get("totallevels") == 3 and s.get("CurrentLevel") == 3, s
PY
say "the built-in player won two levels in the window: $(grep -E '^Level0[12] won' "$work/autoplay.err" | tr '\n' ';')"

# ---- bad input in a window -------------------------------------------------------------------
mkfifo "$work/settings.fifo"
rc=0
ALSA_CONFIG_PATH="$work/alsa.conf" timeout 60 \
    "${launch[@]}" --settings "$work/settings.fifo" --frames 30 >"$work/fifo.out" 2>"$work/fifo.err" || rc=$?
[ "$rc" -eq 0 ] || fail "a FIFO as the settings file: exit $rc (124 is a hang): $(tail -n 3 "$work/fifo.err")"
[ -p "$work/settings.fifo" ] || fail "the FIFO at the settings path was replaced"
grep -qF "is not a regular file" "$work/fifo.err" || fail "a FIFO as the settings file was not reported"
mkdir -p "$work/record-folder"
rc=0
timeout 60 "${launch[@]}" --settings "$work/settings.json" --record "$work/record-folder" --frames 30 >"$work/record.out" 2>"$work/record.err" || rc=$?
[ "$rc" -eq 2 ] || fail "--record onto a folder: exit $rc, not 2"
grep -qF "error: cannot record to $work/record-folder: it is a folder" "$work/record.err" || fail "--record onto a folder: $(tail -n 2 "$work/record.err")"
say "bad input in a window: a FIFO settings file neither hangs nor is replaced, a --record onto a folder is exit 2"

say "all checks passed"
