#!/usr/bin/env bash
# A whole cluster on this machine, on loopback: PostgreSQL, two web nodes behind nginx, three room
# nodes forming one Orleans cluster whose membership is in the same database.
#
#   tools/cluster/local-cluster.sh          start it all, print the addresses, stop it all on Ctrl+C
#   tools/cluster/local-cluster.sh test     run the node-loss tests against a local PostgreSQL
#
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
WEB_PORTS=(8081 8082)
ROOM_PORTS=(5056 5057 5058)
SILO_PORTS=(11111 11112 11113)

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

command -v nginx >/dev/null || { echo "nginx is needed as the load balancer: apt-get install -y nginx" >&2; exit 1; }
start_postgres "$DB_NAME"
mkdir -p "$RUN"
echo "Building the server…"
dotnet build -c Release -v q src/Garenne.Server >/dev/null
SERVER=("dotnet" "$ROOT/src/Garenne.Server/bin/Release/net10.0/Garenne.Server.dll")

PIDS=()
stop_all() {
  trap - EXIT INT TERM
  echo "Stopping the cluster…"
  for pid in "${PIDS[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  exit 0
}
trap stop_all EXIT INT TERM

# start NAME ARGS…: one process in the background, its output in RUN/NAME.log, its pid in RUN/NAME.pid.
start() {
  local name=$1; shift
  "$@" >"$RUN/$name.log" 2>&1 &
  PIDS+=($!)
  echo $! >"$RUN/$name.pid"
}

for i in 0 1; do
  start "web$((i + 1))" "${SERVER[@]}" --web-only --urls "http://127.0.0.1:${WEB_PORTS[$i]}" --allow-plain-http \
    --postgres "$PG" --public-url "http://127.0.0.1:$LB_PORT" --trusted-proxies 127.0.0.1
done


for i in 0 1 2; do
  start "room$((i + 1))" "${SERVER[@]}" --rooms-only --room-port "${ROOM_PORTS[$i]}" \
    --cluster-membership "$PG" --cluster-id garenne-local --cluster-silo-port "${SILO_PORTS[$i]}" \
    --cluster-gateway-port 0 --cluster-advertise "127.0.0.1:${ROOM_PORTS[$i]}"
done

echo "Waiting for the web nodes…"
for port in "${WEB_PORTS[@]}"; do
  for _ in $(seq 150); do
    curl -fs -o /dev/null -d version=0 "http://127.0.0.1:$port/kpw/update.php" && break
    sleep 0.2
  done
done

mkdir -p "$RUN/nginx"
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
    server 127.0.0.1:${WEB_PORTS[0]} max_fails=1 fail_timeout=5s;
    server 127.0.0.1:${WEB_PORTS[1]} max_fails=1 fail_timeout=5s;
    keepalive 64;
  }
  server {
    listen 127.0.0.1:$LB_PORT;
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
start nginx nginx -p "$RUN/nginx" -c "$RUN/nginx/nginx.conf" -g 'daemon off;'

for _ in $(seq 150); do
  curl -fs -o /dev/null -d version=0 "http://127.0.0.1:$LB_PORT/kpw/update.php" && break
  sleep 0.2
done
ROOMS=$(printf '127.0.0.1:%s,' "${ROOM_PORTS[@]}"); ROOMS=${ROOMS%,}
cat <<INFO

The cluster runs (logs and pids in $RUN):
  web service  http://127.0.0.1:$LB_PORT  (nginx over 127.0.0.1:${WEB_PORTS[0]} and :${WEB_PORTS[1]})
  room nodes   $ROOMS
Play on it:
  dotnet run --project src/Garenne.Desktop -- --server http://127.0.0.1:$LB_PORT --rooms $ROOMS
Lose a node:  kill -9 \$(cat $RUN/room2.pid)      or   kill -9 \$(cat $RUN/web1.pid)
Ctrl+C stops everything.
INFO
wait -n "${PIDS[@]}" || true
echo "A process of the cluster ended; its log is in $RUN." >&2
wait
