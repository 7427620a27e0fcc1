# Sourced by the test script. Gives the server tests a private PostgreSQL and exports TWINROOMS_TEST_PG
# (an Npgsql connection string over loopback TCP) and, unless already set, TWINROOMS_BENCH_PG (the same database
# through its Unix-domain socket, which the server bench uses). Does nothing when TWINROOMS_TEST_PG is already set
# or TWINROOMS_SKIP_PG=1. The cluster lives in a temporary folder and is stopped when the sourcing shell exits.

_twinrooms_pg_bindir() {
  local dir
  dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -n "$dir" ] && [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then echo "$dir"; fi
}

_twinrooms_pg_free_port() {
  local port tries=0
  while [ $tries -lt 50 ]; do
    port=$((20000 + RANDOM % 20000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
    tries=$((tries + 1))
  done
  return 1
}

_twinrooms_pg_stop() {
  if [ -n "${TWINROOMS_PG_DIR:-}" ] && [ -d "$TWINROOMS_PG_DIR/data" ]; then
    if [ "$(id -u)" = 0 ]; then
      runuser -u postgres -- "$TWINROOMS_PG_BIN/pg_ctl" -D "$TWINROOMS_PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    else
      "$TWINROOMS_PG_BIN/pg_ctl" -D "$TWINROOMS_PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$TWINROOMS_PG_DIR"
  fi
}

_twinrooms_pg_start() {
  if [ -n "${TWINROOMS_TEST_PG:-}" ] || [ "${TWINROOMS_SKIP_PG:-}" = 1 ]; then return 0; fi

  local bin
  bin=$(_twinrooms_pg_bindir)
  if [ -z "$bin" ]; then
    if [ "$(id -u)" != 0 ]; then
      echo "postgres.sh: PostgreSQL server binaries are missing. Install the postgresql package, or set TWINROOMS_SKIP_PG=1 to skip the PostgreSQL tests." >&2
      return 1
    fi
    echo "postgres.sh: installing PostgreSQL for the server tests" >&2
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y -qq postgresql >/dev/null 2>&1; then
      apt-get update -qq >/dev/null 2>&1 || true
      if ! apt-get install -y -qq postgresql >/dev/null; then
        echo "postgres.sh: apt-get install postgresql failed; see the lines above, or set TWINROOMS_SKIP_PG=1." >&2
        return 1
      fi
    fi
    bin=$(_twinrooms_pg_bindir)
    if [ -z "$bin" ]; then echo "postgres.sh: postgresql installed but no initdb under /usr/lib/postgresql." >&2; return 1; fi
  fi

  local dir port password run=()
  dir=$(mktemp -d /tmp/twinrooms-pg.XXXXXX) || return 1
  port=$(_twinrooms_pg_free_port) || { echo "postgres.sh: no free port found." >&2; rm -rf "$dir"; return 1; }
  password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  printf '%s\n' "$password" > "$dir/pwfile"
  if [ "$(id -u)" = 0 ]; then
    # PostgreSQL refuses to run as root.
    chown -R postgres:postgres "$dir"
    run=(runuser -u postgres --)
  fi

  if ! "${run[@]}" "$bin/initdb" -D "$dir/data" -U postgres --pwfile="$dir/pwfile" -A scram-sha-256 -E UTF8 --locale=C.UTF-8 --no-sync >"$dir/initdb.log" 2>&1; then
    echo "postgres.sh: initdb failed:" >&2; cat "$dir/initdb.log" >&2; rm -rf "$dir"; return 1
  fi
  rm -f "$dir/pwfile"
  if ! "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c max_connections=200" start >/dev/null 2>&1; then
    echo "postgres.sh: PostgreSQL did not start:" >&2; cat "$dir/server.log" >&2; rm -rf "$dir"; return 1
  fi

  export TWINROOMS_PG_DIR="$dir" TWINROOMS_PG_BIN="$bin"
  if ! PGPASSWORD="$password" "$bin/psql" -q -h 127.0.0.1 -p "$port" -U postgres -d postgres -c "CREATE DATABASE twinrooms_test" >/dev/null; then
    echo "postgres.sh: could not create the test database." >&2; _twinrooms_pg_stop; return 1
  fi
  export TWINROOMS_TEST_PG="Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=twinrooms_test"
  # A folder as the host: Npgsql connects to the socket the cluster keeps there (-k above).
  if [ -z "${TWINROOMS_BENCH_PG:-}" ]; then
    export TWINROOMS_BENCH_PG="Host=$dir;Port=$port;Username=postgres;Password=$password;Database=twinrooms_test"
  fi

  local previous
  previous=$(trap -p EXIT | sed -E "s/^trap -- '(.*)' EXIT$/\1/")
  # shellcheck disable=SC2064
  trap "_twinrooms_pg_stop${previous:+; $previous}" EXIT
}

_twinrooms_pg_start
