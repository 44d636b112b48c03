#!/usr/bin/env bash
# Publishes the standalone game server into one folder: self-contained for linux-x64 (no .NET installed on the
# machine), with the text tables the wallet reads and appsettings.json beside it.
#   deploy/publish.sh [folder]      (default artifacts/fendal-server)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-artifacts/fendal-server}
dotnet publish src/Fendal.Server -c Release -r linux-x64 --self-contained -p:DebugType=none -o "$out"
echo "published to $out: run $out/Fendal.Server (settings in docs/server.md)"
