# Sourced by the scripts that play the winning replays (fresh-alloc.sh, native-same.sh).
#
#   win_replay LEVEL WHO    sets replay (the level's winning replay) and last (the frame after its
#                           last input); fails, saying so as WHO, when the level has none.
win_replay() {
    replay="tests/RepairBench.Tests/ToolLevels/replays/wins/level$(printf %02d "$1").jsonl"
    [ -f "$replay" ] || { echo "$2: no winning replay $replay" >&2; return 1; }
    last=$(python3 -c 'import json, sys; print(max(e["frame"] + e.get("frames", 0) + 1 for e in map(json.loads, open(sys.argv[1]))))' "$replay")
}
