#!/usr/bin/env bash
# The client killed with SIGKILL in the middle of its preference and picture-cache writes, many times: after
# each kill every file must still read (bench command killwrites: the real PreferencesStore and PictureCache).
# Bounded: KILLS runs (default 40), each a fraction of a second of writing. Usage: tests/faults/kill-writes.sh
set -uo pipefail
cd "$(dirname "$0")/../.."
kills=${KILLS:-40}
work=$(mktemp -d /tmp/novira-kill-writes-XXXXXX)
trap 'rm -rf "$work"' EXIT

dotnet build bench/Novira.Bench -c Debug -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; echo "build failed"; exit 1; }
bench=bench/Novira.Bench/bin/Debug/net10.0/Novira.Bench.dll

failed=0
for i in $(seq 1 "$kills"); do
  dotnet "$bench" killwrites write "$work/data" &
  writer=$!
  # Kill once it is writing: the preferences exist, then a random moment of up to 0.3 s later.
  for _ in $(seq 1 100); do [ -f "$work/data/preferences.json" ] && break; sleep 0.05; done
  sleep "0.$(printf '%03d' $((RANDOM % 300)))"
  kill -KILL "$writer"
  wait "$writer" 2>/dev/null
  line=$(dotnet "$bench" killwrites check "$work/data") || { echo "kill $i: $line"; failed=1; break; }
done
echo "$line"
if [ $failed -ne 0 ]; then echo "FAIL: a file did not read after a SIGKILL during a write"; exit 1; fi
echo "SIGKILL during writes: $kills kills, every file read afterwards"
