#!/usr/bin/env bash
# Two players on a local network: the standalone back end and two headless clients, each on a host of its
# own (a network namespace on a bridge made here and removed at the end), play one match to its end and chat
# on the way. The back end is bound to 0.0.0.0; each client is given its address as a person would
# (--server HOST, --web http://HOST:PORT), so the links and addresses are really not loopback.
# With --processes the players sign in on two back-end processes, each on a host of its own, that share one
# PostgreSQL server on a fifth host: every move, chat line and presence change between them crosses from one
# process to the other through the database.
# Needs root (ip netns); without it the run is skipped with a line saying so.
# Usage: tests/lan/two-players.sh [--processes]
set -uo pipefail
cd "$(dirname "$0")/../.."

processes=0
[ "${1:-}" = "--processes" ] && processes=1
title="two players on a network"
[ $processes -eq 1 ] && title="two players on two back-end processes over PostgreSQL"

if [ "$(id -u)" -ne 0 ] || ! command -v ip >/dev/null 2>&1; then
  echo "$title: skipped (network namespaces need root and iproute2)"
  exit 0
fi
pg_bin=""
if [ $processes -eq 1 ]; then
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$pg_bin" ] || ! id postgres >/dev/null 2>&1; then
    echo "$title: skipped (no PostgreSQL server installed)"
    exit 0
  fi
fi

tag=$$
net=10.231.$((tag % 200 + 20))
bridge="nvbr$tag"
hosts=(nvbe$tag nva$tag nvb$tag)
[ $processes -eq 1 ] && hosts+=(nvbf$tag nvdb$tag)
work=$(mktemp -d /tmp/novira-lan-XXXXXX)
pgdir=""
pids=()

cleanup() {
  trap "" INT TERM
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null; done
  [ -n "$pgdir" ] && [ -f "$pgdir/data/postmaster.pid" ] && runuser -u postgres -- "$pg_bin/pg_ctl" -D "$pgdir/data" -m immediate stop >/dev/null 2>&1
  for ns in "${hosts[@]}"; do ip netns del "$ns" 2>/dev/null; done
  ip link del "$bridge" 2>/dev/null
  rm -rf "$work"
  [ -n "$pgdir" ] && rm -rf "$pgdir"
}
trap cleanup EXIT
trap "exit 1" INT TERM

if ! ip link add "$bridge" type bridge 2>/dev/null; then
  echo "$title: skipped (this machine does not let a bridge be made)"
  exit 0
fi
ip link set "$bridge" up
for i in "${!hosts[@]}"; do
  ns=${hosts[$i]}
  ip netns add "$ns" || { echo "$title: skipped (ip netns add failed)"; exit 0; }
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

# start_backend HOST DATA-DIR [more options]: a standalone back end bound to every address of its host.
start_backend() {
  local ns=$1 data=$2
  shift 2
  ip netns exec "$ns" dotnet "$backend" --bind 0.0.0.0 --data-dir "$data" "$@" >"$data.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 150); do
    grep -q "^UDP listening" "$data.log" && break
    sleep 0.2
  done
  grep "listening\|Links for clients" "$data.log"
}

if [ $processes -eq 1 ]; then
  # The database server on a host of its own, reached by the back ends over the network.
  db_ip=$net.5
  pgdir=$(mktemp -d /tmp/novira-lan-pg-XXXXXX)
  chown postgres "$pgdir"
  runuser -u postgres -- "$pg_bin/initdb" -D "$pgdir/data" -U postgres --auth=trust >"$work/initdb.log" 2>&1 \
    || { cat "$work/initdb.log"; echo "FAIL: initdb"; exit 1; }
  echo "host all all $net.0/24 trust" >>"$pgdir/data/pg_hba.conf"
  ip netns exec "${hosts[4]}" runuser -u postgres -- "$pg_bin/pg_ctl" -D "$pgdir/data" -l "$pgdir/server.log" -w \
    -o "-c listen_addresses=$db_ip -c port=5432 -k $pgdir -c deadlock_timeout=50ms" start >/dev/null \
    || { cat "$pgdir/server.log"; echo "FAIL: the PostgreSQL server did not start"; exit 1; }
  ip netns exec "${hosts[4]}" runuser -u postgres -- "$pg_bin/psql" -h "$db_ip" -U postgres -qc "CREATE DATABASE novira;" >/dev/null \
    || { echo "FAIL: the database could not be made"; exit 1; }
  database="Host=$db_ip;Port=5432;Username=postgres;Database=novira"
  # One after the other: the first makes the tables and the bots, the second finds them.
  start_backend "${hosts[0]}" "$work/backend" --postgres "$database"
  second_ip=$net.4
  start_backend "${hosts[3]}" "$work/backend2" --postgres "$database"
  grep -q "^UDP listening" "$work/backend2.log" || { echo "FAIL: the second back-end process did not start"; cat "$work/backend2.log"; exit 1; }
else
  start_backend "${hosts[0]}" "$work/backend"
  second_ip=$backend_ip
fi
grep -q "Links for clients: http://$backend_ip:5080" "$work/backend.log" \
  || { echo "FAIL: the back end does not write its network address into its links"; cat "$work/backend.log"; exit 1; }

# play HOST BACK-END-ADDRESS SMS-LOG PHONE NAME ROLE
play() {
  ip netns exec "$1" dotnet "$bench" lanplayer --server "$2" --web "http://$2:5080" \
    --sms-log "$3" --phone "$4" --name "$5" --role "$6" --ready "$work/ready" --minutes 4 --link-hosts "$link_hosts"
}
# A round's song links name the process that made the round.
link_hosts=$backend_ip
[ $processes -eq 1 ] && link_hosts=$backend_ip,$second_ip
second_sms=$work/backend/sms.log
[ $processes -eq 1 ] && second_sms=$work/backend2/sms.log
play "${hosts[1]}" "$backend_ip" "$work/backend/sms.log" 09120000001 bahar opener >"$work/a.log" 2>&1 &
a=$!
pids+=($a)
play "${hosts[2]}" "$second_ip" "$second_sms" 09120000002 kaveh joiner >"$work/b.log" 2>&1 &
b=$!
pids+=($b)
wait $a; a_status=$?
wait $b; b_status=$?
grep -h "^lan player" "$work/a.log" "$work/b.log"
if [ $a_status -ne 0 ] || [ $b_status -ne 0 ]; then
  echo "FAIL: $title (opener $a_status, joiner $b_status)"
  tail -n 30 "$work/a.log" "$work/b.log" "$work/backend.log"
  [ $processes -eq 1 ] && tail -n 30 "$work/backend2.log"
  exit 1
fi
echo "$title: passed"
