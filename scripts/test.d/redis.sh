# Sourced by scripts/test: starts a throwaway Redis on a loopback port for the cluster tests and
# exports BAIZE_TEST_REDIS (a StackExchange.Redis configuration string). Installs Debian's
# redis-server when missing. Without it the cluster tests are skipped, except under CI=true, where
# they fail rather than skip.

redis_start_throwaway() {
  local dir port
  need_apt redis-server redis-server || return 1
  command -v redis-server >/dev/null 2>&1 || { echo "scripts/test: no redis-server after installing it"; return 1; }

  dir=$(mktemp -d /tmp/baize-redis.XXXXXX)
  chmod 700 "$dir"

  port=$(python3 - <<'PY'
import socket
for p in range(56379, 56479):
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", p)); print(p); break
    except OSError:
        pass
    finally:
        s.close()
PY
)
  [ -n "$port" ] || { echo "scripts/test: no free loopback port for redis"; rm -rf "$dir"; return 1; }

  # Loopback only, nothing kept on disk, a pid file so the cleanup stops exactly this server.
  if ! redis-server --bind 127.0.0.1 --port "$port" --save '' --appendonly no --dir "$dir" \
        --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" --daemonize yes >/dev/null 2>&1; then
    echo "scripts/test: redis did not start"; rm -rf "$dir"; return 1
  fi
  local i
  for i in $(seq 1 50); do
    [ -s "$dir/redis.pid" ] && redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG && break
    sleep 0.1
  done
  if ! redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG; then
    echo "scripts/test: redis did not answer:"; tail -n 20 "$dir/redis.log" 2>/dev/null
    [ -s "$dir/redis.pid" ] && kill "$(cat "$dir/redis.pid")" 2>/dev/null
    rm -rf "$dir"; return 1
  fi

  cleanups+=("[ -s '$dir/redis.pid' ] && kill \"\$(cat '$dir/redis.pid')\" 2>/dev/null; sleep 0.2; rm -rf '$dir'")
  export BAIZE_TEST_REDIS="127.0.0.1:$port"
  echo "scripts/test: throwaway redis on 127.0.0.1:$port"
}

if [ -z "${BAIZE_TEST_REDIS:-}" ]; then
  redis_start_throwaway || echo "scripts/test: WARNING: redis unavailable; cluster tests are skipped (they fail under CI=true)"
fi
