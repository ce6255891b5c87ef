#!/usr/bin/env python3
"""Prints each failed test of a test results file (.trx): its name, its message and the first lines of its stack."""
import sys
import xml.etree.ElementTree as ET

STACK_LINES = 6


def text(node, tag):
    found = node.find(".//{*}" + tag)
    return (found.text or "").strip() if found is not None else ""


def main(path):
    try:
        root = ET.parse(path).getroot()
    except (OSError, ET.ParseError) as e:
        print(f"  (no readable results in {path}: {e})")
        return
    for result in root.iter("{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}UnitTestResult"):
        if result.get("outcome") != "Failed":
            continue
        print(f"  FAILED {result.get('testName')}")
        for line in text(result, "Message").splitlines():
            print(f"    {line}")
        for line in text(result, "StackTrace").splitlines()[:STACK_LINES]:
            print(f"    {line.strip()}")


if __name__ == "__main__":
    for p in sys.argv[1:]:
        main(p)
