#!/usr/bin/env python3
"""Checks that every image, link and repository path the README and docs/*.md name exists.

Usage: python3 .ci/doc_paths.py [REPO]   (default: the folder above this script)

Two kinds of reference are checked:
- a Markdown link or image, `[text](target)` or `<img src="target">`, resolved from the page's own folder;
  web addresses and in-page anchors are left alone;
- a path written out in the text, inline or in a code block, that starts with one of the repository's own
  top-level folders (`src/...`, `scripts/...`, `.ci/...`), resolved from the repository root. Paths that a
  command would create or that hold a wildcard or a placeholder are the reader's to fill in, so a path with
  `*`, `<`, `{` or a placeholder in capitals for a folder or file (`scripts/FILE`) is skipped.
A path that is also a link's target on the same line is reported once, as the link.
"""

import os
import re
import sys

LINK = re.compile(r"!?\[[^\]]*\]\(\s*<?([^)\s>]+)>?(?:\s+\"[^\"]*\")?\s*\)")
IMG = re.compile(r"<img\b[^>]*\bsrc=\"([^\"]+)\"", re.IGNORECASE)
PLACEHOLDER = re.compile(r"(^|/)[A-Z][A-Z0-9_]*(/|$)")


def pages(repo):
    yield "README.md"
    docs = os.path.join(repo, "docs")
    for folder, _, files in os.walk(docs):
        for name in sorted(files):
            if name.endswith(".md"):
                yield os.path.relpath(os.path.join(folder, name), repo)


def roots(repo):
    return sorted(
        name for name in os.listdir(repo)
        if name != ".git" and os.path.isdir(os.path.join(repo, name))
    )


def repository_paths(line, top):
    alternatives = "|".join(re.escape(t) for t in top)
    # Not part of a longer path or word: `bin/src/...`, `~/src/...` and `$HOME/src` are not the repository's.
    pattern = re.compile(r"(?<![\w./~$-])((?:" + alternatives + r")/[\w./*<>{}-]*)")
    for match in pattern.finditer(line):
        path = match.group(1).rstrip(".,;:")
        if any(c in path for c in "*<>{}") or PLACEHOLDER.search(path):
            continue
        yield path


def check(repo):
    top = roots(repo)
    missing = []
    for page in pages(repo):
        path = os.path.join(repo, page)
        if not os.path.exists(path):
            continue
        base = os.path.dirname(path)
        with open(path, encoding="utf-8") as f:
            for number, line in enumerate(f, 1):
                links = LINK.findall(line) + IMG.findall(line)
                for target in links:
                    if re.match(r"^[a-z][a-z0-9+.-]*:", target) or target.startswith("#"):
                        continue
                    target = target.split("#", 1)[0].split("?", 1)[0]
                    if target and not os.path.exists(os.path.normpath(os.path.join(base, target))):
                        missing.append(f"{page}:{number}: {target} (linked) does not exist")
                for named in repository_paths(line, top):
                    if named not in links and not os.path.exists(os.path.join(repo, named)):
                        missing.append(f"{page}:{number}: {named} does not exist")
    return missing


def main():
    repo = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
    missing = check(repo)
    for m in missing:
        print(m)
    if missing:
        print(f"doc_paths: {len(missing)} path(s) named in the README or docs do not exist")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
