# Sourced by scripts/test: starts a throwaway PostgreSQL cluster on a loopback port for the server's
# storage tests and exports BAIZE_TEST_POSTGRES (an Npgsql connection string). Installs Debian's
# postgresql when missing. Without it the tests run on SQLite alone, except under CI=true, where they
# fail rather than skip PostgreSQL.

pg_find_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }

pg_start_throwaway() {
  local bin dir port pw run=()
  bin=$(pg_find_bin)
  if [ -z "$bin" ]; then
    # The tests make their own cluster; keep the package from creating and starting a system one.
    as_root mkdir -p /etc/postgresql-common/createcluster.d
    echo "create_main_cluster = false" | as_root tee /etc/postgresql-common/createcluster.d/baize-tests.conf >/dev/null
  fi
  need_apt "${bin:-/usr/lib/postgresql/none/bin}/initdb" postgresql || return 1
  bin=$(pg_find_bin)
  [ -x "$bin/initdb" ] || { echo "scripts/test: no initdb after installing postgresql"; return 1; }

  # The server refuses to run as root, so a root caller runs it as the postgres user.
  if [ "$(id -u)" = 0 ]; then run=(runuser -u postgres --); fi

  dir=$(mktemp -d /tmp/baize-pg.XXXXXX)
  chmod 700 "$dir"
  [ ${#run[@]} -gt 0 ] && chown postgres: "$dir"

  port=$(python3 - <<'PY'
import socket
for p in range(55432, 55532):
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", p)); print(p); break
    except OSError:
        pass
    finally:
        s.close()
PY
)
  [ -n "$port" ] || { echo "scripts/test: no free loopback port for postgres"; rm -rf "$dir"; return 1; }

  pw=$(python3 -c 'import secrets; print(secrets.token_hex(16))')
  printf '%s\n' "$pw" > "$dir/pw"
  [ ${#run[@]} -gt 0 ] && chown postgres: "$dir/pw"
  if ! "${run[@]}" "$bin/initdb" -D "$dir/data" -U baize --pwfile="$dir/pw" -A scram-sha-256 \
        --no-sync -E UTF8 --locale=C >"$dir/initdb.log" 2>&1; then
    echo "scripts/test: initdb failed:"; tail -n 20 "$dir/initdb.log"; rm -rf "$dir"; return 1
  fi
  rm -f "$dir/pw"

  if ! "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200" \
        start >/dev/null; then
    echo "scripts/test: postgres did not start:"; tail -n 20 "$dir/server.log"; rm -rf "$dir"; return 1
  fi

  # Stop exactly this cluster (pg_ctl reads its pid file), then remove its files.
  cleanups+=("${run[*]} '$bin/pg_ctl' -D '$dir/data' -m fast -w stop >/dev/null 2>&1; rm -rf '$dir'")
  export BAIZE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=baize;Password=$pw;Database=postgres"
  echo "scripts/test: throwaway postgres on 127.0.0.1:$port"
}

if [ -z "${BAIZE_TEST_POSTGRES:-}" ]; then
  pg_start_throwaway || echo "scripts/test: WARNING: postgres unavailable; storage tests run on SQLite only (they fail under CI=true)"
fi
