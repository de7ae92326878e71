#!/usr/bin/env bash
# Two players on a local network: the standalone back end and two headless clients, each on a host of its
# own (a network namespace on a bridge made here and removed at the end), play one match to its end and chat
# on the way. The back end is bound to 0.0.0.0; each client is given its address as a person would
# (--server HOST, --web http://HOST:PORT), so the links and addresses are really not loopback.
# Needs root (ip netns); without it the run is skipped with a line saying so. Usage: tests/lan/two-players.sh
set -uo pipefail
cd "$(dirname "$0")/../.."

if [ "$(id -u)" -ne 0 ] || ! command -v ip >/dev/null 2>&1; then
  echo "two players on a network: skipped (network namespaces need root and iproute2)"
  exit 0
fi

tag=$$
net=10.231.$((tag % 200 + 20))
bridge="nvbr$tag"
hosts=(nvbe$tag nva$tag nvb$tag)
work=$(mktemp -d /tmp/novira-lan-XXXXXX)
pids=()

cleanup() {
  trap "" INT TERM
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null; done
  for ns in "${hosts[@]}"; do ip netns del "$ns" 2>/dev/null; done
  ip link del "$bridge" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap "exit 1" INT TERM

if ! ip link add "$bridge" type bridge 2>/dev/null; then
  echo "two players on a network: skipped (this machine does not let a bridge be made)"
  exit 0
fi
ip link set "$bridge" up
for i in 0 1 2; do
  ns=${hosts[$i]}
  ip netns add "$ns" || { echo "two players on a network: skipped (ip netns add failed)"; exit 0; }
  ip link add "v$ns" type veth peer name eth0 netns "$ns"
  ip link set "v$ns" master "$bridge" up
  ip -n "$ns" addr add "$net.$((i + 1))/24" dev eth0
  ip -n "$ns" link set eth0 up
  ip -n "$ns" link set lo up
done
backend_ip=$net.1

dotnet build bench/Novira.Bench -c Debug -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; echo "build failed"; exit 1; }
bench=bench/Novira.Bench/bin/Debug/net10.0/Novira.Bench.dll
backend=src/Novira.Backend/bin/Debug/net10.0/Novira.Backend.dll
[ -f "$backend" ] || dotnet build src/Novira.Backend -c Debug -v quiet -nologo >/dev/null

ip netns exec "${hosts[0]}" dotnet "$backend" --bind 0.0.0.0 --data-dir "$work/backend" >"$work/backend.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 150); do
  grep -q "^UDP listening" "$work/backend.log" && break
  sleep 0.2
done
grep "listening\|Links for clients" "$work/backend.log"
grep -q "Links for clients: http://$backend_ip:5080" "$work/backend.log" \
  || { echo "FAIL: the back end does not write its network address into its links"; cat "$work/backend.log"; exit 1; }

play() {
  ip netns exec "$1" dotnet "$bench" lanplayer --server "$backend_ip" --web "http://$backend_ip:5080" \
    --sms-log "$work/backend/sms.log" --phone "$2" --name "$3" --role "$4" --ready "$work/ready" --minutes 4
}
play "${hosts[1]}" 09120000001 bahar opener >"$work/a.log" 2>&1 &
a=$!
pids+=($a)
play "${hosts[2]}" 09120000002 kaveh joiner >"$work/b.log" 2>&1 &
b=$!
pids+=($b)
wait $a; a_status=$?
wait $b; b_status=$?
grep -h "^lan player" "$work/a.log" "$work/b.log"
if [ $a_status -ne 0 ] || [ $b_status -ne 0 ]; then
  echo "FAIL: two players on a network (opener $a_status, joiner $b_status)"
  tail -n 30 "$work/a.log" "$work/b.log" "$work/backend.log"
  exit 1
fi
echo "two players on a network: passed"
