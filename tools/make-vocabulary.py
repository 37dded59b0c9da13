#!/usr/bin/env python3
"""Writes the members of the game's own enumerations from the names its settings author.

Each member is named as its settings entry and is worth the name hash of its name, which is the
number the settings store and the framework looks the entry up by. Only the members between the
enumeration's braces are rewritten; the file's comments, namespace and place are left as they
are. Run it after adding, renaming or removing a sound, a music track or a feature:

    python3 tools/make-vocabulary.py           # rewrite the members
    python3 tools/make-vocabulary.py --check   # change nothing; fail when one is out of date

GameVocabularyTests holds the same rule, so a forgotten run fails the tests. Standard library only.
"""

import json
import os
import re
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
GAME = os.path.join(ROOT, "src", "Salvo")
CONTENT = os.path.join(GAME, "content")

# The enumeration, the settings file, its list and the field of each entry that names it.
VOCABULARIES = [
    ("GameSound", "Settings/SoundSettings.json", "sounds", "name"),
    ("GameMusic", "Settings/SoundSettings.json", "music", "name"),
    ("GameFeature", "Settings/ProgressSettings.json", "featureSettings", "Name"),
]

# The settings' own rule for names: an ASCII letter, then ASCII letters and digits.
NAME = re.compile(r"^[A-Za-z][A-Za-z0-9]*$")


def name_hash(name):
    """The framework's name hash over the UTF-16 code units of the name, as a signed 32-bit number."""
    units = name.encode("utf-16-le")
    c = [units[i] | units[i + 1] << 8 for i in range(0, len(units), 2)]
    h1 = h2 = 5381
    for i in range(0, len(c), 2):
        h1 = ((h1 * 33) ^ c[i]) & 0xFFFFFFFF
        if i + 1 >= len(c):
            break
        h2 = ((h2 * 33) ^ c[i + 1]) & 0xFFFFFFFF
    h = (h1 + h2 * 1566083941) & 0xFFFFFFFF
    return h - (1 << 32) if h >= 1 << 31 else h


def authored_names(settings, entries, field):
    path = os.path.join(CONTENT, settings)
    with open(path, encoding="utf-8") as f:
        data = json.load(f)
    listed = data.get("fields", {}).get(entries) if isinstance(data, dict) else None
    if not isinstance(listed, list):
        raise ValueError(f"{settings}: fields.{entries} is not a list of entries")
    names = []
    for i, entry in enumerate(listed):
        name = entry.get(field) if isinstance(entry, dict) else None
        if not isinstance(name, str) or not NAME.match(name) or name == "None":
            raise ValueError(f"{settings}: {entries}[{i}].{field} is {json.dumps(name)}, not a name a member can have")
        if name in names:
            raise ValueError(f"{settings}: {entries}[{i}].{field} names {name} a second time")
        names.append(name)
    return names


def enum_file(enum):
    """The game's source file that declares the enumeration, wherever it lives."""
    declaration = re.compile(r"^\s*public enum " + enum + r"\b", re.M)
    found = []
    for folder, dirs, files in os.walk(GAME):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj", "content")]
        for file in files:
            if file.endswith(".cs"):
                path = os.path.join(folder, file)
                with open(path, encoding="utf-8") as f:
                    if declaration.search(f.read()):
                        found.append(path)
    if len(found) != 1:
        raise ValueError(f"{enum} is declared in {len(found)} files under src/Salvo, not in one: {found}")
    return found[0]


def with_members(text, enum, names):
    body = re.compile(r"(^\s*public enum " + enum + r"\b[^\n]*\n\s*\{\n)(.*?)(^\s*\})", re.M | re.S)
    match = body.search(text)
    if match is None:
        raise ValueError(f"the declaration of {enum} has no body between braces on lines of their own")
    indent = re.match(r"\s*", match.group(3)).group(0) + "    "
    members = f"{indent}None = 0,\n" + "".join(f"{indent}{n} = {name_hash(n)},\n" for n in names)
    return text[: match.start(2)] + members + text[match.end(2):]


def main(args):
    if args not in ([], ["--check"]):
        print("usage: make-vocabulary.py [--check]", file=sys.stderr)
        return 2
    check = args == ["--check"]
    stale = []
    try:
        for enum, settings, entries, field in VOCABULARIES:
            path = enum_file(enum)
            with open(path, encoding="utf-8") as f:
                text = f.read()
            made = with_members(text, enum, authored_names(settings, entries, field))
            if made == text:
                continue
            stale.append(os.path.relpath(path, ROOT))
            if not check:
                with open(path, "w", encoding="utf-8", newline="\n") as f:
                    f.write(made)
    except (OSError, ValueError) as e:
        print(f"make-vocabulary: {e}", file=sys.stderr)
        return 1
    for path in stale:
        print(("out of date: " if check else "wrote ") + path)
    if check and stale:
        print("make-vocabulary: the game's enumerations are not those of its settings; run python3 tools/make-vocabulary.py", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
