#!/usr/bin/env bash
# Adds Repair Bench to the desktop's application menu for the current user: the entry points
# at the RepairBench beside this script, wherever the folder was unpacked.
#
#   ./install-desktop-entry.sh            install (again)
#   ./install-desktop-entry.sh --remove   take it out of the menu
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
entry="$apps/repair-bench.desktop"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icons/repair-bench.png"
    echo "removed $entry"
    exit 0
fi

# Exec takes a quoted path: inside the quotes, backslash, double quote, backtick and dollar
# are escaped with a backslash (and that backslash doubled again, as the file format reads
# backslashes itself), so any folder name stays one argument and runs nothing.
quote_exec() {
    local s="$1"
    s="${s//\\/\\\\\\\\}"
    s="${s//\"/\\\\\"}"
    s="${s//\`/\\\\\`}"
    s="${s//\$/\\\\\$}"
    printf '"%s"' "$s"
}
case "$here" in *$'\n'* | *$'\r'*) echo "the folder's name holds a line break; move it elsewhere" >&2; exit 1 ;; esac

mkdir -p "$apps" "$icons"
cp "$here/repair-bench.png" "$icons/repair-bench.png"
exe="$here/RepairBench"
{
    grep -v -e '^Exec=' -e '^TryExec=' "$here/repair-bench.desktop"
    echo "Exec=$(quote_exec "$exe")"
    echo "TryExec=${exe//\\/\\\\}"
} >"$entry.tmp"
mv "$entry.tmp" "$entry"
echo "installed $entry"
