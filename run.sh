#!/usr/bin/env bash
# Builds the game (compiled ahead of time to native code: it starts fastest and takes the least
# memory, README) and runs it. Options after the script name go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
out=artifacts/tilewick
dotnet publish src/Desktop/Tarvik.Quindle.Desktop.csproj -c Release -r linux-x64 -p:PublishAot=true \
  -o "$out" -nologo -v q >&2
exec "$out/Tilewick" "$@"
