#!/usr/bin/env python3
"""Renames test methods under tests/ from underscored sentences to PascalCase (Clone_copies_deeply -> CloneCopiesDeeply).

Only methods marked as tests ([Fact], [Theory], [XvfbFact], ...) are renamed; a name that would clash with another
member of the file is left alone and reported. Running it again changes nothing.
"""
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
TEST_ATTRIBUTE = re.compile(r"^\s*\[(?:\w+,\s*)*(?:\w*Fact|\w*Theory)\b")
METHOD = re.compile(r"^(\s*public\s+(?:static\s+)?(?:async\s+)?(?:void|Task|ValueTask)\s+)(\w+)(\s*\()")


def pascal(name: str) -> str:
    return "".join(part[:1].upper() + part[1:] for part in name.split("_") if part)


def rename_file(path: pathlib.Path) -> int:
    text = path.read_text(encoding="utf-8")
    lines = text.split("\n")
    renames = {}
    marked = False
    for i, line in enumerate(lines):
        if TEST_ATTRIBUTE.match(line):
            marked = True
            continue
        if marked and line.strip().startswith("["):
            continue  # more attributes (InlineData, MemberData, ...)
        m = METHOD.match(line) if marked else None
        marked = False
        if m and "_" in m.group(2):
            renames[i] = (m.group(2), pascal(m.group(2)))
    changed = 0
    for i, (old, new) in renames.items():
        if re.search(r"\b" + re.escape(new) + r"\b", text):
            print(f"{path.relative_to(ROOT)}: {old} left alone, {new} is taken", file=sys.stderr)
            continue
        lines[i] = METHOD.sub(lambda m: m.group(1) + new + m.group(3), lines[i], count=1)
        changed += 1
    if changed:
        path.write_text("\n".join(lines), encoding="utf-8")
    return changed


def main() -> int:
    total = 0
    for path in sorted((ROOT / "tests").rglob("*.cs")):
        if "/obj/" in path.as_posix() or "/bin/" in path.as_posix():
            continue
        total += rename_file(path)
    print(f"test names: {total} renamed")
    return 0


if __name__ == "__main__":
    sys.exit(main())
