#!/usr/bin/env python3
"""Figures per folder from a Stryker JSON report, and the mutants no test caught.

    summary.py REPORT.json LABEL OUTDIR

prints one line per folder (tested, killed, survived, no coverage, timeout, score) and writes
OUTDIR/survivors-LABEL-FOLDER.txt: every survivor and uncovered mutant as file:line:column,
mutator, the original text and its replacement. The score is Stryker's: killed and timed-out
mutants over all tested ones (survivors and uncovered count against it; compile and runtime
errors and ignored mutants are left out). "static" counts the survivors in static initialisers:
the test host that Stryker's MTP runner reuses runs those once, before any mutant is active, so
no test can see them; the last column leaves them out.
"""

import json
import os
import sys
from collections import defaultdict

TESTED = ("Killed", "Survived", "NoCoverage", "Timeout")


def original_text(source_lines, location):
    start, end = location["start"], location["end"]
    lines = source_lines[start["line"] - 1:end["line"]]
    if not lines:
        return ""
    if len(lines) == 1:
        text = lines[0][start["column"] - 1:end["column"] - 1]
    else:
        text = "\n".join([lines[0][start["column"] - 1:]] + lines[1:-1] + [lines[-1][:end["column"] - 1]])
    return " ".join(text.split())


def main():
    report_path, label, outdir = sys.argv[1:4]
    with open(report_path, encoding="utf-8") as f:
        report = json.load(f)

    counts = defaultdict(lambda: defaultdict(int))
    missed = defaultdict(list)
    project_root = report.get("projectRoot", "")
    for path, entry in sorted(report["files"].items()):
        rel = os.path.relpath(path, project_root) if project_root else path
        rel = rel.replace("\\", "/")
        folder = rel.split("/")[0] if "/" in rel else "."
        source_lines = entry.get("source", "").split("\n")
        for m in entry["mutants"]:
            status = m["status"]
            counts[folder][status] += 1
            if status == "Survived" and m.get("static"):
                counts[folder]["SurvivedStatic"] += 1
            if status in ("Survived", "NoCoverage"):
                loc = m["location"]
                missed[folder].append((
                    rel, loc["start"]["line"], loc["start"]["column"],
                    status + (" (static)" if m.get("static") else ""), m["mutatorName"],
                    original_text(source_lines, loc), " ".join(m.get("replacement", "").split())))

    header = (f"{'folder':<14}{'tested':>8}{'killed':>8}{'survived':>10}{'static':>8}{'no cover':>10}{'timeout':>9}"
              f"{'score':>8}{'w/o static':>12}")
    print(header)
    total = defaultdict(int)
    for folder in sorted(counts):
        c = counts[folder]
        for k, v in c.items():
            total[k] += v
        print(row(folder, c))
    if len(counts) > 1:
        print(row("all", total))

    os.makedirs(outdir, exist_ok=True)
    for folder in sorted(counts):
        name = f"survivors-{label}-{folder}.txt".lower()
        with open(os.path.join(outdir, name), "w", encoding="utf-8") as f:
            c = counts[folder]
            f.write(f"# {label} {folder}: {sum(c[s] for s in TESTED)} tested, {c['Killed']} killed, {c['Survived']} survived, "
                    f"{c['NoCoverage']} not covered, {c['Timeout']} timed out\n")
            f.write("# file:line:column  status  mutator  original -> replacement\n")
            for rel, line, col, status, mutator, before, after in sorted(missed[folder]):
                f.write(f"{rel}:{line}:{col}  {status}  {mutator}  {before} -> {after}\n")


def row(name, c):
    tested = sum(c[s] for s in TESTED)
    detected = c["Killed"] + c["Timeout"]
    score = f"{100.0 * detected / tested:.1f}%" if tested else "-"
    rest = tested - c["SurvivedStatic"]
    plain = f"{100.0 * detected / rest:.1f}%" if rest else "-"
    return (f"{name:<14}{tested:>8}{c['Killed']:>8}{c['Survived']:>10}{c['SurvivedStatic']:>8}{c['NoCoverage']:>10}"
            f"{c['Timeout']:>9}{score:>8}{plain:>12}")


if __name__ == "__main__":
    main()
