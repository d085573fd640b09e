#!/usr/bin/env bash
# A whole cluster on this machine, on loopback: PostgreSQL, two web nodes behind nginx, three room
# nodes forming one Orleans cluster whose membership is in the same database.
#
#   tools/cluster/local-cluster.sh              start it all, print the addresses, stop it all on Ctrl+C
#   tools/cluster/local-cluster.sh add web|room one more web node (into nginx) or room node (into the cluster)
#   tools/cluster/local-cluster.sh stop NAME    stop node NAME (web1, room2, …) gracefully, with SIGTERM
#   tools/cluster/local-cluster.sh kill NAME    kill it with SIGKILL, as a lost machine
#   tools/cluster/local-cluster.sh restart NAME start it again as it was started (stopping it first if it runs)
#   tools/cluster/local-cluster.sh test         run the node-loss tests against a local PostgreSQL
#
# add, stop, kill and restart work on the cluster a first invocation started, from another terminal.
# Settings (environment): GARENNE_CLUSTER_DIR (logs, pids, nginx files; default /tmp/garenne-cluster),
# GARENNE_CLUSTER_POSTGRES (connection string; default the local garenne role and a garenne_cluster
# database, created when this runs as root on a machine with Debian's PostgreSQL), GARENNE_CLUSTER_PORT
# (the load balancer's port, default 8080).
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
RUN=${GARENNE_CLUSTER_DIR:-/tmp/garenne-cluster}
DB_NAME=garenne_cluster
PG=${GARENNE_CLUSTER_POSTGRES:-"Host=127.0.0.1;Username=garenne;Password=garenne;Database=$DB_NAME"}
LB_PORT=${GARENNE_CLUSTER_PORT:-8080}

# Debian's PostgreSQL, started and given the role and database the cluster uses.
start_postgres() {
  if [ -n "${GARENNE_CLUSTER_POSTGRES:-}" ] || [ "$(id -u)" != 0 ] || ! command -v pg_ctlcluster >/dev/null; then
    return
  fi
  local ver
  ver=$(ls /etc/postgresql | sort -V | tail -1)
  pg_ctlcluster "$ver" main start >/dev/null 2>&1 || true
  for _ in $(seq 50); do su postgres -c "pg_isready -q" && break; sleep 0.2; done
  su postgres -c "psql -q -tc \"SELECT 1 FROM pg_roles WHERE rolname='garenne'\" | grep -q 1 || psql -q -c \"CREATE ROLE garenne LOGIN PASSWORD 'garenne' CREATEDB\""
  su postgres -c "psql -q -tc \"SELECT 1 FROM pg_database WHERE datname='$1'\" | grep -q 1 || psql -q -c \"CREATE DATABASE $1 OWNER garenne\""
}

if [ "${1:-}" = test ]; then
  start_postgres garenne_test
  export GARENNE_TEST_POSTGRES=${GARENNE_TEST_POSTGRES:-"Host=127.0.0.1;Username=garenne;Password=garenne;Database=garenne_test"}
  dotnet test tests/Garenne.Cluster.Tests
  dotnet test tests/Garenne.Server.Tests --filter "FullyQualifiedName~WebNode"
  exit
fi

SERVER=("dotnet" "$ROOT/src/Garenne.Server/bin/Release/net10.0/Garenne.Server.dll")

# The pid of node NAME when it runs, else nothing.
running() {
  local pid
  pid=$(cat "$RUN/$1.pid" 2>/dev/null) || return 1
  kill -0 "$pid" 2>/dev/null && echo "$pid"
}

# launch NAME: runs the command line recorded for NAME in the background, in a session of its own (so that it
# outlives the invocation that launched it), its output appended to RUN/NAME.log and its pid in RUN/NAME.pid.
launch() {
  local name=$1 args
  mapfile -d '' args <"$RUN/$name.cmd"
  setsid "${args[@]}" >>"$RUN/$name.log" 2>&1 </dev/null &
  echo $! >"$RUN/$name.pid"
}

# start NAME ARGS…: records NAME's command line, then launches it.
start() {
  local name=$1; shift
  printf '%s\0' "$@" >"$RUN/$name.cmd"
  : >"$RUN/$name.log"
  launch "$name"
}

# stop_node NAME SIGNAL: sends SIGNAL and waits (up to 15 s) for the node to end.
stop_node() {
  local pid
  pid=$(running "$1") || { echo "$1 does not run" >&2; return 0; }
  kill -"$2" "$pid"
  for _ in $(seq 150); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.1; done
  echo "$1 (pid $pid) still runs after 15 s" >&2
  return 1
}

web_node() {
  start "web$1" "${SERVER[@]}" --web-only --urls "http://127.0.0.1:$2" --allow-plain-http \
    --postgres "$PG" --public-url "http://127.0.0.1:$LB_PORT" --trusted-proxies 127.0.0.1
  echo "$2" >"$RUN/web$1.port"
}

# Room node N: UDP 5055+N, silo 11110+N, health and metrics on http://127.0.0.1:9090+N.
room_node() {
  start "room$1" "${SERVER[@]}" --rooms-only --room-port "$2" \
    --cluster-membership "$PG" --cluster-id garenne-local --cluster-silo-port "$3" \
    --cluster-gateway-port 0 --cluster-advertise "127.0.0.1:$2" --health-urls "http://127.0.0.1:$((9090 + $1))"
}

# nginx's configuration, with every web node started so far in its upstream.
write_nginx() {
  mkdir -p "$RUN/nginx"
  local servers="" port
  for f in "$RUN"/web*.port; do
    port=$(cat "$f")
    servers+="    server 127.0.0.1:$port max_fails=1 fail_timeout=5s;"$'\n'
  done
  cat >"$RUN/nginx/nginx.conf" <<CONF
$([ "$(id -u)" = 0 ] && echo "user root;")
worker_processes 2;
pid $RUN/nginx/nginx.pid;
error_log $RUN/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $RUN/nginx/body;
  proxy_temp_path $RUN/nginx/proxy;
  fastcgi_temp_path $RUN/nginx/fastcgi;
  uwsgi_temp_path $RUN/nginx/uwsgi;
  scgi_temp_path $RUN/nginx/scgi;
  upstream garenne_web {
$servers    keepalive 64;
  }
  server {
    listen 127.0.0.1:$LB_PORT;
    # Each node's /metrics is for the scraper, which asks the node itself.
    location = /metrics { return 404; }
    location / {
      proxy_pass http://garenne_web;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_set_header X-Forwarded-For \$remote_addr;
      proxy_connect_timeout 1s;
      proxy_next_upstream error timeout;
      proxy_next_upstream_tries 2;
    }
  }
}
CONF
}

# wait_web PORT: until http://127.0.0.1:PORT/health/ready answers 200.
wait_web() {
  for _ in $(seq 300); do
    curl -fs -o /dev/null "http://127.0.0.1:$1/health/ready" && return 0
    sleep 0.2
  done
  echo "nothing answers on 127.0.0.1:$1" >&2
  return 1
}

case "${1:-}" in
  add)
    [ -d "$RUN" ] || { echo "no cluster in $RUN: start one first" >&2; exit 1; }
    case "${2:-}" in
      web)
        n=$(( $(ls "$RUN"/web*.cmd 2>/dev/null | wc -l) + 1 ))
        web_node "$n" $((8080 + n))
        wait_web $((8080 + n))
        write_nginx
        nginx -p "$RUN/nginx" -c "$RUN/nginx/nginx.conf" -s reload
        echo "web$n listens on 127.0.0.1:$((8080 + n)) and is in nginx's upstream" ;;
      room)
        n=$(( $(ls "$RUN"/room*.cmd 2>/dev/null | wc -l) + 1 ))
        room_node "$n" $((5055 + n)) $((11110 + n))
        wait_web $((9090 + n))
        echo "room$n listens on UDP 127.0.0.1:$((5055 + n)); give the game --rooms …,127.0.0.1:$((5055 + n))" ;;
      *) echo "usage: $0 add web|room" >&2; exit 2 ;;
    esac
    exit ;;
  stop|kill|restart)
    name=${2:-}
    [ -n "$name" ] && [ -f "$RUN/$name.cmd" ] || { echo "usage: $0 $1 NAME, NAME one of: $(cd "$RUN" 2>/dev/null && ls -- *.cmd 2>/dev/null | sed 's/\.cmd$//' | tr '\n' ' ')" >&2; exit 2; }
    case $1 in
      stop) stop_node "$name" TERM ;;
      kill) stop_node "$name" KILL ;;
      restart)
        stop_node "$name" TERM
        launch "$name"
        echo "$name started again (pid $(cat "$RUN/$name.pid"))" ;;
    esac
    exit ;;
  "") ;;
  *) echo "usage: $0 [add web|room | stop NAME | kill NAME | restart NAME | test]" >&2; exit 2 ;;
esac

command -v nginx >/dev/null || { echo "nginx is needed as the load balancer: apt-get install -y nginx" >&2; exit 1; }
start_postgres "$DB_NAME"
rm -f "$RUN"/*.pid "$RUN"/*.cmd "$RUN"/*.port "$RUN"/*.log
mkdir -p "$RUN"
echo "Building the server…"
dotnet build -c Release -v q src/Garenne.Server >/dev/null

stop_all() {
  trap - EXIT INT TERM
  echo "Stopping the cluster…"
  for f in "$RUN"/*.pid; do
    [ -f "$f" ] && kill -TERM "$(cat "$f")" 2>/dev/null || true
  done
  for f in "$RUN"/*.pid; do
    for _ in $(seq 150); do kill -0 "$(cat "$f")" 2>/dev/null || break; sleep 0.1; done
  done
  exit 0
}
trap stop_all EXIT INT TERM

for i in 1 2; do web_node "$i" $((8080 + i)); done
for i in 1 2 3; do room_node "$i" $((5055 + i)) $((11110 + i)); done

echo "Waiting for the nodes…"
for f in "$RUN"/web*.port; do wait_web "$(cat "$f")"; done
for i in 1 2 3; do wait_web $((9090 + i)); done
write_nginx
start nginx nginx -p "$RUN/nginx" -c "$RUN/nginx/nginx.conf" -g 'daemon off;'
wait_web "$LB_PORT"

ROOMS=127.0.0.1:5056,127.0.0.1:5057,127.0.0.1:5058
cat <<INFO

The cluster runs (logs, pids and command lines in $RUN):
  web service  http://127.0.0.1:$LB_PORT  (nginx over web1 127.0.0.1:8081 and web2 :8082)
  room nodes   $ROOMS  (room1, room2, room3; health and metrics on http://127.0.0.1:9091/ to :9093/)
Play on it:
  dotnet run --project src/Garenne.Desktop -- --server http://127.0.0.1:$LB_PORT --rooms $ROOMS
From another terminal:
  $0 kill room2        lose a node (SIGKILL)     $0 restart room2     bring it back
  $0 stop web1         drain a node (SIGTERM)    $0 add room | add web  one more node
Ctrl+C stops everything.
INFO
while true; do sleep 1 & wait $! || true; done
