#!/usr/bin/env bash
# Builds the game and runs it: compiled ahead of time to native code (it starts soonest and takes
# the least memory, README), or, where the native toolchain (a C compiler and linker, zlib) is
# missing, as a ReadyToRun build. Options after the script name go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
out=artifacts/tilewick
project=src/Desktop/Tarvik.Quindle.Desktop.csproj
if ! dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -o "$out" -nologo -v q >&2; then
  echo "run.sh: the ahead-of-time build failed (is gcc or clang, and zlib1g-dev, installed?); building ReadyToRun instead" >&2
  rm -rf "$out"
  dotnet publish "$project" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -nologo -v q >&2
fi
exec "$out/Tilewick" "$@"
