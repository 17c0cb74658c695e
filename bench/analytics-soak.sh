#!/usr/bin/env bash
# The analytics outbox's kill soak for longer than the test suite's four seconds: SECONDS (default 600).
set -euo pipefail
cd "$(dirname "$0")/.."
ZELK_SOAK_SECONDS="${1:-600}" dotnet test tests/Zelk.Server.Tests --filter "FullyQualifiedName~OutboxKillSoak"
