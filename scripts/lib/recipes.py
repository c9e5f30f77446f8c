"""Follows the recipes in tests/Recipes in a throwaway copy of the tree, then builds it and runs the tests.

A recipe file holds the steps docs/architecture.md gives, as edits:

    # comment
    add PATH                  a new file; its text follows between <<< and >>>
    insert PATH before TEXT   the block goes in before the one line that reads TEXT (spaces around it aside)
    insert PATH after TEXT    the same, after that line
    append PATH               the block goes at the end of the file
    run COMMAND ...           a command the recipe says to run (in the copy's root)
    writes PATH               a file that command may change (a generated file; * and ? match as in a shell)
    expect TEXT               a test whose name holds TEXT must have run and passed

Only the files a recipe names may change, and no test that is already there (generated files under tests/
that a recipe's command writes aside): a recipe that needs another edit is not the recipe the page says it is.
"""

import fnmatch
import glob
import os
import shlex
import subprocess
import sys
import xml.etree.ElementTree as ET

TRX = "{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}"


class RecipeError(Exception):
    pass


def parse(path):
    steps = []
    with open(path, encoding="utf-8") as f:
        lines = f.read().split("\n")
    i = 0
    while i < len(lines):
        line = lines[i]
        i += 1
        if not line.strip() or line.lstrip().startswith("#"):
            continue
        verb, _, rest = line.partition(" ")
        block = None
        if verb in ("add", "insert", "append"):
            if i >= len(lines) or lines[i] != "<<<":
                raise RecipeError(f"{path}:{i}: '{verb}' needs its text between <<< and >>>")
            end = lines.index(">>>", i + 1) if ">>>" in lines[i + 1:] else -1
            if end < 0:
                raise RecipeError(f"{path}:{i}: no >>> closes the text")
            block = "\n".join(lines[i + 1:end]) + "\n"
            i = end + 1
        if verb == "insert":
            target, where, anchor = (rest.split(" ", 2) + ["", ""])[:3]
            if where not in ("before", "after") or not anchor:
                raise RecipeError(f"{path}:{i}: insert PATH before|after TEXT")
            steps.append(("insert", target, where, anchor.strip(), block))
        elif verb in ("add", "append", "writes", "expect"):
            if not rest.strip():
                raise RecipeError(f"{path}:{i}: '{verb}' needs an argument")
            steps.append((verb, rest.strip(), block))
        elif verb == "run":
            steps.append(("run", shlex.split(rest)))
        else:
            raise RecipeError(f"{path}:{i}: unknown step '{verb}'")
    return steps


def apply(root, name, steps, log):
    touched = set()
    for step in steps:
        verb = step[0]
        if verb == "add":
            target = os.path.join(root, step[1])
            if os.path.exists(target):
                raise RecipeError(f"{name}: 'add {step[1]}' but that file is already there")
            os.makedirs(os.path.dirname(target), exist_ok=True)
            with open(target, "w", encoding="utf-8") as f:
                f.write(step[2])
            touched.add(step[1])
        elif verb == "append":
            target = os.path.join(root, step[1])
            with open(target, encoding="utf-8") as f:
                text = f.read()
            if text and not text.endswith("\n"):
                text += "\n"
            with open(target, "w", encoding="utf-8") as f:
                f.write(text + step[2])
            touched.add(step[1])
        elif verb == "insert":
            _, rel, where, anchor, block = step
            target = os.path.join(root, rel)
            with open(target, encoding="utf-8") as f:
                lines = f.read().split("\n")
            hits = [n for n, l in enumerate(lines) if l.strip() == anchor]
            if len(hits) != 1:
                raise RecipeError(f"{name}: '{anchor}' is in {rel} {len(hits)} times, not once; the recipe has moved")
            at = hits[0] + (1 if where == "after" else 0)
            lines[at:at] = block.rstrip("\n").split("\n")
            with open(target, "w", encoding="utf-8") as f:
                f.write("\n".join(lines))
            touched.add(rel)
        elif verb == "writes":
            touched.add("pattern:" + step[1])
        elif verb == "run":
            print(f"  {name}: {' '.join(step[1])}", file=log, flush=True)
            if subprocess.run(step[1], cwd=root, stdout=log, stderr=subprocess.STDOUT).returncode != 0:
                raise RecipeError(f"{name}: '{' '.join(step[1])}' failed")
    return touched


def changed_files(root):
    out = subprocess.run(["git", "status", "--porcelain", "-z", "--untracked-files=all"], cwd=root,
                         check=True, capture_output=True, text=True).stdout
    files = {}
    for entry in filter(None, out.split("\0")):
        files[entry[3:]] = entry[:2]
    return files


def passed_tests(results):
    passed, failed = set(), []
    for path in glob.glob(os.path.join(results, "*.trx")):
        for r in ET.parse(path).getroot().iter(TRX + "UnitTestResult"):
            outcome = r.get("outcome", "")
            if outcome == "Passed":
                passed.add(r.get("testName", ""))
            elif outcome != "NotExecuted":
                failed.append(r.get("testName", ""))
    return passed, failed


def main():
    root, recipe_dir = sys.argv[1], sys.argv[2]
    chosen = sys.argv[3:]
    files = sorted(glob.glob(os.path.join(recipe_dir, "*.recipe")))
    if chosen:
        files = [f for f in files if os.path.basename(f)[:-len(".recipe")] in chosen]
        if len(files) != len(chosen):
            raise RecipeError(f"no such recipe among {', '.join(chosen)}")
    expects = {}
    allowed = set()
    log = sys.stdout
    for path in files:
        name = os.path.basename(path)[:-len(".recipe")]
        steps = parse(path)
        allowed |= apply(root, name, steps, log)
        expects[name] = [s[1] for s in steps if s[0] == "expect"]
        print(f"followed {name}", flush=True)
    changed = changed_files(root)
    for rel, state in sorted(changed.items()):
        print(f"  {state} {rel}")
    patterns = [a[len("pattern:"):] for a in allowed if a.startswith("pattern:")]
    generated = {rel for rel in changed if any(fnmatch.fnmatchcase(rel, p) for p in patterns)}
    stray = sorted(rel for rel in changed if rel not in allowed and rel not in generated)
    if stray:
        raise RecipeError("files no recipe names changed: " + ", ".join(stray))
    edited_tests = sorted(rel for rel, state in changed.items() if rel.startswith("tests/") and "?" not in state and rel not in generated)
    if edited_tests:
        raise RecipeError("a recipe edited tests that were already there: " + ", ".join(edited_tests))
    with open(os.path.join(root, ".recipes-expect"), "w", encoding="utf-8") as f:
        for name, texts in expects.items():
            for text in texts:
                f.write(f"{name}\t{text}\n")


def check(results, expect_file):
    passed, failed = passed_tests(results)
    print(f"{len(passed)} passed, {len(failed)} failed in the copy")
    for name in failed:
        print(f"  failed: {name}")
    missing = []
    with open(expect_file, encoding="utf-8") as f:
        for line in filter(None, f.read().split("\n")):
            name, text = line.split("\t", 1)
            if not any(text in t for t in passed):
                missing.append(f"{name}: no passing test named '{text}'")
    for m in missing:
        print(f"  {m}")
    return 1 if failed or missing or not passed else 0


if __name__ == "__main__":
    try:
        if sys.argv[1] == "--check":
            sys.exit(check(sys.argv[2], sys.argv[3]))
        main()
    except RecipeError as e:
        print(f"recipe: {e}", file=sys.stderr)
        sys.exit(1)
