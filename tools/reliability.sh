#!/usr/bin/env bash
# Reliability checks, run by hand (not by .ci/run): kills a headless bot run at random instants and checks the save
# after each kill, then feeds the headless game random and hostile input and counts exceptions. Prints the figures
# and exits 1 when any fault was seen. Bounded: the counts below, and each part stops at its time limit.
#   tools/reliability.sh                      # 100 kills; 10 seeds x 10 simulated minutes
#   tools/reliability.sh kills --count 20     # one part, other figures (see --help)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release tools/Harvest.Reliability -v q -nologo > /dev/null
exec dotnet "$(ls -d tools/Harvest.Reliability/bin/Release/net10.0/*/ | head -n 1)Harvest.Reliability.dll" "$@"
