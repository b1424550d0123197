#!/usr/bin/env bash
# Runs every test class in a test process of its own (several processes at a time) and lists the classes
# that do not pass alone. Together with shuffled runs of the whole suite (GORSEL_TEST_SEED=n ./test) it shows
# that no test depends on another having run first. Build first (./test does). Usage: scripts/test-classes-alone.sh [jobs]
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
ensure_dotnet
start_xvfb
jobs=${1:-4}
work=$(mktemp -d)
trap 'rm -rf "$work"; kill "${GORSEL_XVFB_PIDS[@]}" 2>/dev/null' EXIT

for dll in tests/*/bin/Release/net10.0/Gorsel.*.Tests.dll tests/*/bin/Release/net10.0/Brisle.Tests.dll; do
    [ -f "$dll" ] || continue
    dotnet test "$dll" --list-tests 2>/dev/null | sed -n 's/^    //p' | sed -E 's/\(.*//; s/\.[^.]+$//' | sort -u |
        sed "s|^|$dll |"
done >"$work/classes"

run_one() {
    local dll=$1 class=$2 out
    out=$(dotnet test "$dll" --filter "FullyQualifiedName~$class." 2>&1)
    if echo "$out" | grep -qE '^Passed!'; then
        echo "ok $class"
    else
        echo "FAILED $class"
        echo "$out" | grep -E '^\s+Failed ' | sed 's/^/    /'
    fi
}
export -f run_one
xargs -P "$jobs" -L 1 bash -c 'run_one "$0" "$1"' <"$work/classes" | tee "$work/results" | grep -v '^ok '
total=$(grep -cE '^(ok|FAILED) ' "$work/results")
failed=$(grep -c '^FAILED ' "$work/results")
echo "$total classes alone, $failed failed"
[ "$failed" -eq 0 ]
