#!/usr/bin/env bash
# Start a local Redis for the server tests and print its HOST:PORT on stdout (all else on stderr).
# Safe to run again: it installs and starts only what is missing. Nothing is saved to disk.
#   export CRITTERCRATE_TEST_REDIS="$(bash server/tests/start-redis.sh)"
set -euo pipefail
port=${CRITTERCRATE_REDIS_PORT:-6390}
log() { echo "start-redis: $*" >&2; }

if ! command -v redis-server >/dev/null 2>&1; then
  log "installing redis-server"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq redis-server >&2
fi
if ! redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1; then
  log "starting redis on port $port"
  redis-server --bind 127.0.0.1 --port "$port" --save "" --appendonly no --daemonize yes \
    --logfile /tmp/crittercrate-redis-$port.log --pidfile /tmp/crittercrate-redis-$port.pid >&2
fi
for _ in $(seq 1 60); do
  redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1 && break
  sleep 0.5
done
redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1 || { log "not ready on port $port"; exit 1; }
echo "127.0.0.1:$port"
