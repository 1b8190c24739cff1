#!/usr/bin/env bash
# Sets up what is missing, builds the game and starts it. Extra arguments go to the game (for example --developer).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
as_root() { if [ "$(id -u)" = 0 ]; then "$@"; elif command -v sudo >/dev/null; then sudo "$@"; else return 1; fi; }
if ! command -v dotnet >/dev/null; then
  echo "play.sh: the .NET 10 SDK is required: https://learn.microsoft.com/dotnet/core/install/linux"; exit 1
fi
missing=()
command -v ffmpeg >/dev/null || missing+=(ffmpeg)
command -v fc-match >/dev/null || missing+=(fontconfig)
[ -n "$(fc-list 2>/dev/null | grep NotoSansCJK | head -n 1)" ] || missing+=(fonts-noto-cjk)
if [ ${#missing[@]} -gt 0 ] && command -v apt-get >/dev/null; then
  echo "play.sh: installing ${missing[*]}"
  (as_root apt-get update -qq && as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}") || echo "play.sh: could not install ${missing[*]}; the game starts without them"
fi
dotnet build src/Wintle/Wintle.csproj -c Release -nologo -v quiet
exec dotnet src/Wintle/bin/Release/net10.0/Wintle.dll "$@"
