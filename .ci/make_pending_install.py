#!/usr/bin/env python3
"""Stages an update of 64 files of 1 MiB (64 MiB) in DATA_DIR for the client to install at its
next start: the files under HotUpdateTemp and the record HotUpdateState/pending-install.json.
The content's start-up files are staged as one-byte stand-ins (an install must find every file
of its target); the install splash screenshot quits the run before the installed set is read.

Usage: make_pending_install.py DATA_DIR"""
import hashlib, json, os, random, sys
data = sys.argv[1]
staging = os.path.join(data, "HotUpdateTemp", "Android", "Dlls")
state = os.path.join(data, "HotUpdateState")
os.makedirs(staging, exist_ok=True); os.makedirs(state, exist_ok=True)
files, updates = [], []
def stand_in(path):
    target = os.path.join(data, "HotUpdateTemp", *path.split("/"))
    os.makedirs(os.path.dirname(target), exist_ok=True)
    open(target, "wb").write(b"x")
    files.append({"path": path, "hash": hashlib.md5(b"x").hexdigest().upper(), "size": 1})
    updates.append(path)
for path in ["Android/RuntimeAssembliesReceipt.json", "Android/Dlls/AOTMetadata.json",
             "Android/Dlls/System.Platform.dll.bytes", "Android/Dlls/System.Network.dll.bytes", "Android/Main.bundle"]:
    stand_in(path)
rng = random.Random(7)
for i in range(64):
    body = rng.randbytes(1024 * 1024)
    name = f"Capture.Pad{i:02d}.dll.bytes"
    open(os.path.join(staging, name), "wb").write(body)
    path = "Android/Dlls/" + name
    files.append({"path": path, "hash": hashlib.md5(body).hexdigest().upper(), "size": len(body)})
    updates.append(path)
record = {"formatVersion": 1, "targetManifest": {"version": "1.0.1", "platform": "Android", "cdnRemoteUrl": "", "cdnHotVRootUrl": "",
          "files": files, "startupFiles": [f["path"] for f in files]}, "filesToUpdate": updates, "filesToDelete": []}
json.dump(record, open(os.path.join(state, "pending-install.json"), "w"))
