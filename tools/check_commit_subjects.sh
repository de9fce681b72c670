#!/bin/bash
# Commit subjects since BASE (default: where this rule began) are at most 72 characters; a longer
# thought goes in the body. Prints each one that is longer and exits 1; exits 0 when all fit, or when
# BASE is not in this clone's history (a shallow clone), saying so.
#   check_commit_subjects.sh [BASE]
set -u
cd "$(dirname "$0")/.."
base=${1:-a880f0cf3850c06dd4cab32b3ac9a39d77a035de}
if ! git cat-file -e "$base^{commit}" 2>/dev/null; then
  echo "commit subjects: $base is not in this clone's history; nothing checked"
  exit 0
fi
git log --no-merges --format='%h%x09%s' "$base..HEAD" | python3 -c '
import sys
long = [l.rstrip("\n") for l in sys.stdin if len(l.rstrip("\n").split("\t", 1)[1]) > 72]
for l in long:
    h, s = l.split("\t", 1)
    print(f"commit subjects: {h} has {len(s)} characters (at most 72): {s}")
sys.exit(1 if long else 0)
'
