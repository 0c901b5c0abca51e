#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one line of totals: "N passed, N failed"
# (then ", N skipped" when some tests could not run here).
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 2

log=$(mktemp)
status=0
dotnet build Torvane.slnx -c Release --no-restore --verbosity quiet -nologo || status=$?
if [ "$status" -eq 0 ]; then
  dotnet test Torvane.slnx -c Release --no-build 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
fi

passed=0; failed=0; skipped=0
while IFS= read -r line; do
  f=$(sed -nE 's/.*Failed:[[:space:]]*([0-9]+),.*/\1/p' <<<"$line")
  p=$(sed -nE 's/.*Passed:[[:space:]]*([0-9]+),.*/\1/p' <<<"$line")
  s=$(sed -nE 's/.*Skipped:[[:space:]]*([0-9]+),.*/\1/p' <<<"$line")
  failed=$((failed + ${f:-0})); passed=$((passed + ${p:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '(Passed|Failed|Skipped)!.*Failed:.*Passed:' "$log" || true)
rm -f "$log"
# A build or run failure with no test summary still counts as a failure.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
# Tests that could not run here (a tool missing, a case this user cannot stage) are counted apart, never as passed.
# The totals stay the last line, in the one form CI reads.
if [ "$skipped" -gt 0 ]; then echo "$skipped skipped"; fi
echo "$passed passed, $failed failed"
exit "$status"
