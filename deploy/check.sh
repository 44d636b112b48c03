#!/usr/bin/env bash
# Checks the service unit with systemd-analyze verify against a published server (its ExecStart must exist).
#   deploy/check.sh [published folder]   (default: publishes into a temporary folder first)
set -euo pipefail
cd "$(dirname "$0")"
command -v systemd-analyze >/dev/null || { echo "systemd-analyze is missing (Debian: apt-get install systemd)" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
server=${1:-}
if [ -z "$server" ]; then
  server=$work/server
  ./publish.sh "$server" >/dev/null
fi
server=$(cd "$server" && pwd)
sed "s|/opt/fendal-server|$server|g" fendal-server.service > "$work/fendal-server.service"
systemd-analyze verify "$work/fendal-server.service"
echo "fendal-server.service: verified"
