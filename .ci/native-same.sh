#!/usr/bin/env bash
# The native executable plays the same game as the Release build: each level's winning replay,
# played into the complete dialog from the same fresh store, gives byte-identical `--dump-state` dumps from both.
#
#   bash .ci/native-same.sh NATIVE_EXECUTABLE [LEVEL...]      (default: 1 to 20)
#
# The Release build is src/RepairBench/bin/Release/net10.0/RepairBench.dll (build it first).
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/wins.sh

native="${1:?usage: native-same.sh NATIVE_EXECUTABLE [LEVEL...]}"
shift
[ -x "$native" ] || { echo "native-same: $native is not an executable" >&2; exit 1; }
dll="src/RepairBench/bin/Release/net10.0/RepairBench.dll"
[ -f "$dll" ] || { echo "native-same: no Release build at $dll" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
levels=("$@")
[ ${#levels[@]} -gt 0 ] || levels=($(seq 1 20))

for level in "${levels[@]}"; do
    # Played past the replay's last input into the complete dialog, as .ci/fresh-alloc.sh plays it.
    win_replay "$level" native-same || exit 1
    for kind in native release; do
        rm -rf "$work/data"
        printf '{"totallevels": %d, "Tutorial": 1}' "$level" >"$work/settings-$kind.json"
        if [ "$kind" = native ]; then run=("$native"); else run=(dotnet "$dll"); fi
        status=0
        XDG_DATA_HOME="$work/data" "${run[@]}" --headless --settings "$work/settings-$kind.json" --replay "$replay" --frames $((last + 300)) --dump-state \
            >"$work/$kind.json" 2>"$work/$kind.err" || status=$?
        [ "$status" -eq 0 ] || { tail -n 5 "$work/$kind.err" >&2; echo "native-same: level $level ($kind) exited with $status" >&2; exit 1; }
    done
    cmp -s "$work/native.json" "$work/release.json" || {
        diff "$work/release.json" "$work/native.json" | head -n 20 >&2
        echo "native-same: level $level: the native executable's dump differs from the Release build's" >&2
        exit 1
    }
    cmp -s "$work/settings-native.json" "$work/settings-release.json" || { echo "native-same: level $level: the settings written differ" >&2; exit 1; }
    python3 -c 'import json, sys; assert "GameCompleteDialouge" in json.load(open(sys.argv[1]))["active"], "not won"' "$work/native.json" \
        || { echo "native-same: level $level was not won" >&2; exit 1; }
    echo "native-same: level $level won, the dumps ($(wc -c <"$work/native.json") bytes) and the settings identical"
done
