#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests and load benchmark. Source this file, then:
#   pg_cluster_start   installs PostgreSQL when missing (apt-get), makes a cluster in a temporary
#                      folder owned by an unprivileged user, starts it on a free port with its unix
#                      socket in that folder (no TCP listener) and exports
#                      REALM_REELS_TEST_POSTGRES (an Npgsql connection string) and
#                      REALM_REELS_TEST_POSTGRES_LOG (the cluster's log file); returns non-zero on failure
#   pg_cluster_stop    stops the cluster and removes the folder (safe to call twice)

PG_CLUSTER_DIR=""
PG_CLUSTER_BIN=""
PG_CLUSTER_AS=()

pg_cluster_bin() {
  ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1
}

pg_cluster_install() {
  if [ -n "$(pg_cluster_bin)" ] && { dpkg -s postgresql-15 >/dev/null 2>&1 || dpkg -s postgresql >/dev/null 2>&1; }; then
    return 0
  fi
  echo "installing: postgresql"
  local sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  DEBIAN_FRONTEND=noninteractive $sudo apt-get update -qq &&
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends postgresql >/dev/null
}

pg_cluster_free_port() {
  local port
  for port in $(shuf -i 20000-60000 -n 50); do
    if ! ss -Htln "sport = :$port" 2>/dev/null | grep -q . && [ ! -e "/tmp/.s.PGSQL.$port" ]; then
      echo "$port"
      return 0
    fi
  done
  return 1
}

pg_cluster_start() {
  pg_cluster_install || { echo "postgresql: install failed" >&2; return 1; }
  local bin
  bin=$(pg_cluster_bin)
  [ -n "$bin" ] || { echo "postgresql: no server binaries under /usr/lib/postgresql" >&2; return 1; }
  PG_CLUSTER_BIN=$bin
  PG_CLUSTER_DIR=$(mktemp -d -t realm-reels-pg.XXXXXX)
  chmod 700 "$PG_CLUSTER_DIR"
  # The server refuses to run as root: as root, the cluster belongs to the unprivileged "nobody".
  PG_CLUSTER_AS=()
  if [ "$(id -u)" -eq 0 ]; then
    chown nobody "$PG_CLUSTER_DIR"
    PG_CLUSTER_AS=(runuser -u nobody --)
  fi
  local port
  port=$(pg_cluster_free_port) || { echo "postgresql: no free port" >&2; return 1; }
  # Trust is safe here: the only way in is the unix socket inside this private folder.
  "${PG_CLUSTER_AS[@]}" "$bin/initdb" -D "$PG_CLUSTER_DIR/data" -U realm_reels --auth=trust \
      --encoding=UTF8 --no-locale >"$PG_CLUSTER_DIR/initdb.log" 2>&1 ||
    { echo "postgresql: initdb failed:" >&2; cat "$PG_CLUSTER_DIR/initdb.log" >&2; return 1; }
  "${PG_CLUSTER_AS[@]}" "$bin/pg_ctl" -D "$PG_CLUSTER_DIR/data" -l "$PG_CLUSTER_DIR/server.log" -w -t 60 \
      -o "-p $port -k $PG_CLUSTER_DIR -c listen_addresses='' -c max_connections=300" start >/dev/null ||
    { echo "postgresql: the cluster did not start:" >&2; cat "$PG_CLUSTER_DIR/server.log" >&2; return 1; }
  export REALM_REELS_TEST_POSTGRES="Host=$PG_CLUSTER_DIR;Port=$port;Username=realm_reels;Database=postgres;Pooling=true;Maximum Pool Size=100"
  export REALM_REELS_TEST_POSTGRES_LOG="$PG_CLUSTER_DIR/server.log"
  echo "postgresql: throwaway cluster on socket $PG_CLUSTER_DIR port $port"
}

pg_cluster_stop() {
  if [ -n "${PG_CLUSTER_DIR:-}" ] && [ -d "$PG_CLUSTER_DIR" ]; then
    if [ -n "${PG_CLUSTER_BIN:-}" ] && [ -f "$PG_CLUSTER_DIR/data/postmaster.pid" ]; then
      "${PG_CLUSTER_AS[@]}" "$PG_CLUSTER_BIN/pg_ctl" -D "$PG_CLUSTER_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$PG_CLUSTER_DIR"
  fi
  PG_CLUSTER_DIR=""
  unset REALM_REELS_TEST_POSTGRES REALM_REELS_TEST_POSTGRES_LOG
}
