#!/usr/bin/env bash
# Processor time of the desktop program at a table (see cpu.sh), against a reference server of its own in
# another process with a long turn time, so that after the deal only the own turn's countdown runs.
#   bench/window/table.sh [SETTLE_S] [MEASURE_S]     (defaults 8 and 10)
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet "$here/src/Orvane.Server/bin/Release/net10.0/Orvane.Server.dll" --gateway-port "$port" --game-port 0 \
  --db "$work/bench.db" --turn-timeout 200 --bot-delay 1 >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done
sed "s/PLAYER/bench$RANDOM/g" "$here/bench/window/table.txt" >"$work/table.txt"
WAIT_FOR=dealt.png WORKDIR="$work" "$here/bench/window/cpu.sh" "${1:-8}" "${2:-10}" --no-server --gateway "127.0.0.1:$port" --mute --script "$work/table.txt"
