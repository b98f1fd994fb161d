#!/usr/bin/env bash
# Builds and starts the game. Options after the script name go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Desktop/Tarvik.Quindle.Desktop.csproj -c Release -nologo -v q
exec dotnet src/Desktop/bin/Release/net10.0/Tilewick.dll "$@"
