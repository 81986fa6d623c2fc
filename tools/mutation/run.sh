#!/usr/bin/env bash
# Mutation testing with Stryker.NET (the local tool in .config/dotnet-tools.json). A developer's
# tool for finding what no test guards; not part of CI.
#
#   tools/mutation/run.sh                    the game's folders, then the engine's
#   tools/mutation/run.sh game [FOLDER...]   the game's folders (or only the ones named)
#   tools/mutation/run.sh engine [FOLDER...] the engine's Storage and UI (or only the one named)
#
# Each run writes StrykerOutput/<run>/ (reports/mutation-report.html and .json), prints a
# table per folder and lists every mutant no test caught in StrykerOutput/<run>/survivors-*.txt.
# The settings shared by both runs (test runner, coverage, test filter, concurrency, timeouts)
# are in tools/mutation/stryker-config.json.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD

game_folders=(flow play screens scenery ads preferences platform)
engine_folders=(Storage UI)

run() {
    local name=$1 project=$2
    shift 2
    local folders=("$@") mutate=() out="$root/StrykerOutput/$name$suffix"
    for f in "${folders[@]}"; do
        mutate+=(-m "$f/**/*.cs")
    done
    rm -rf "$out"
    local start=$SECONDS
    # The build Stryker makes compiles this project's other folders unmutated (Unmutated.targets).
    (cd tests/SpaceSpinner.Tests &&
        SPACESPINNER_MUTATION="$project:$(IFS=,; echo "${folders[*]}")" dotnet stryker \
            -f "$root/tools/mutation/stryker-config.json" -p "$project.csproj" "${mutate[@]}" -O "$out")
    local took=$((SECONDS - start))
    echo
    echo "$name ($project: ${folders[*]}): $((took / 60)) min $((took % 60)) s"
    python3 tools/mutation/summary.py "$out/reports/mutation-report.json" "$name" "$out"
    echo
}

dotnet tool restore > /dev/null
what=${1:-all}
shift || true
# A run of some folders only lands beside the full one: StrykerOutput/game-flow-play.
suffix=""
(($# > 0)) && suffix=-$(IFS=-; echo "$*")
case $what in
    game)
        (($# > 0)) && game_folders=("$@")
        run game SpaceSpinner "${game_folders[@]}"
        ;;
    engine)
        (($# > 0)) && engine_folders=("$@")
        run engine SpaceSpinner.Engine "${engine_folders[@]}"
        ;;
    all)
        run game SpaceSpinner "${game_folders[@]}"
        run engine SpaceSpinner.Engine "${engine_folders[@]}"
        ;;
    *)
        echo "usage: $0 [game|engine|all] [FOLDER...]" >&2
        exit 2
        ;;
esac

# Stryker leaves its mutated assembly in the test folder: build the plain one again.
dotnet build tests/SpaceSpinner.Tests -nologo -v quiet > /dev/null
