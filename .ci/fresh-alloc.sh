#!/usr/bin/env bash
# Headless, every level in a fresh process: won by its replay and left in the complete dialog,
# no frame after the Play frame may allocate on the main thread, inside the physics library included.
#
#   bash .ci/fresh-alloc.sh [LEVEL...]      (default: 1 to 20)
#
# Uses the build in src/RepairBench/bin/$REPAIRBENCH_CONFIG (Debug unless set), or the executable
# $REPAIRBENCH_BIN (the native one) when set. The steady-play
# tests play every level in one test process, after other tests have run the same code, so what
# a process does only the first time (a sorter made at its first sort, the console set up at
# its first line) never shows there: it shows here, on the frame it happens in.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/wins.sh

if [ -n "${REPAIRBENCH_BIN:-}" ]; then
    [ -x "$REPAIRBENCH_BIN" ] || { echo "fresh-alloc: $REPAIRBENCH_BIN is not an executable" >&2; exit 1; }
    run=("$REPAIRBENCH_BIN")
else
    dll="src/RepairBench/bin/${REPAIRBENCH_CONFIG:-Debug}/net10.0/RepairBench.dll"
    [ -f "$dll" ] || { echo "fresh-alloc: no build at $dll" >&2; exit 1; }
    run=(dotnet "$dll")
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
levels=("$@")
[ ${#levels[@]} -gt 0 ] || levels=($(seq 1 20))

for level in "${levels[@]}"; do
    win_replay "$level" fresh-alloc || exit 1
    rm -rf "$work/data"
    printf '{"totallevels": %d, "Tutorial": 1}' "$level" >"$work/settings.json"
    # Without background collections, which can make the thread's count jump with nothing allocated.
    XDG_DATA_HOME="$work/data" DOTNET_gcConcurrent=0 "${run[@]}" --headless --fps 60 --settings "$work/settings.json" \
        --replay "$replay" --frames $((last + 300)) --frame-stats "$work/frames.csv" --dump-state \
        >"$work/out.json" 2>"$work/err.txt" || { tail -n 5 "$work/err.txt" >&2; echo "fresh-alloc: level $level exited with $?" >&2; exit 1; }
    python3 - "$work/frames.csv" "$work/out.json" "$work/settings.json" "$replay" "$level" <<'PY'
import csv, json, sys
stats, dump, settings, replay, level = sys.argv[1:]
rows = list(csv.reader(open(stats)))
head = rows[1]
frames = [dict(zip(head, map(int, r))) for r in rows[2:]]
play = json.loads(open(replay).readline())["frame"]
assert "GameCompleteDialouge" in json.load(open(dump))["active"], f"fresh-alloc: level {level} was not won"
assert open(settings).read().startswith("{\n"), f"fresh-alloc: level {level}: the win's settings write did not land"
played = [f for f in frames if f["frame"] > play]
bad = [(f["frame"], f["alloc_bytes"], f["physics_lib_bytes"]) for f in played if f["alloc_bytes"] != 0]
assert not bad, f"fresh-alloc: level {level}: frames allocating (frame, bytes, of them in the physics library): {bad[:10]}"
print(f"fresh-alloc: level {level} won; frames {played[0]['frame']} to {played[-1]['frame']} allocate 0 bytes, the physics library's included")
PY
done
