#!/usr/bin/env bash
# Starts Debian's PostgreSQL and prints a connection string for a fresh test database.
# Sourced by .ci/run; installs the server when the machine lacks it.
set -euo pipefail
if ! ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1; then
  apt-get install -y --no-install-recommends postgresql >&2
fi
version=$(ls /usr/lib/postgresql | sort -n | tail -1)
if ! pg_lsclusters -h 2>/dev/null | grep -q "^$version main"; then
  pg_createcluster "$version" main >&2
fi
pg_ctlcluster "$version" main start >&2 2>/dev/null || true
for _ in $(seq 1 30); do
  runuser -u postgres -- pg_isready -q && break
  sleep 1
done
password=$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
runuser -u postgres -- psql -q -v ON_ERROR_STOP=1 <<SQL >&2
DROP DATABASE IF EXISTS ludo_test;
DO \$\$ BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'ludo_test') THEN CREATE ROLE ludo_test LOGIN; END IF;
END \$\$;
ALTER ROLE ludo_test PASSWORD '$password';
CREATE DATABASE ludo_test OWNER ludo_test;
SQL
echo "Host=127.0.0.1;Port=$(runuser -u postgres -- psql -tAc 'show port');Database=ludo_test;Username=ludo_test;Password=$password"
