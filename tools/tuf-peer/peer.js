// An independent TUF peer for Vellmark's release tests: tuf-js as a client and @tufjs/models as a
// repository writer. Every command prints one JSON line on stdout.
//
//   node peer.js refresh  METADATA_DIR REPO_DIR
//   node peer.js download METADATA_DIR REPO_DIR TARGET_PATH OUT_FILE
//   node peer.js make-repo REPO_DIR [KEYTYPE]          (ecdsa, ed25519 or rsa)
//   node peer.js make-delegated-repo REPO_DIR [KEYTYPE]
//
// refresh/download serve REPO_DIR (metadata/, targets/) on a loopback port of their own for as
// long as the command runs; METADATA_DIR holds the client's trusted metadata (root.json first).
'use strict';

const crypto = require('crypto');
const fs = require('fs');
const http = require('http');
const path = require('path');
const { Updater } = require('tuf-js');
const { Metadata, Root, Key, Signature, Targets, Snapshot, Timestamp, MetaFile, TargetFile } = require('@tufjs/models');
const canonicalize = require('@tufjs/canonical-json').canonicalize;

function serve(root) {
  const server = http.createServer((request, response) => {
    // Leading slashes must go, because path.resolve would otherwise take the request path as
    // absolute and drop root.
    const relative = decodeURIComponent(new URL(request.url, 'http://localhost').pathname).replace(/^\/+/, '');
    const file = path.resolve(root, relative);
    // The separator after root keeps a sibling such as "repo-old" from matching the prefix "repo".
    if (!file.startsWith(path.resolve(root) + path.sep) || !fs.existsSync(file) || !fs.statSync(file).isFile()) {
      // A 404 is also a normal answer: the client asks for the next root version until there is
      // none.
      response.writeHead(404);
      response.end();
      return;
    }
    response.writeHead(200, { 'Content-Type': 'application/octet-stream' });
    fs.createReadStream(file).pipe(response);
  });
  // Port 0 lets the system pick a free port, so parallel runs do not collide. The promise resolves
  // only once the server listens, since the caller reads the port from address().
  return new Promise((resolve) => server.listen(0, '127.0.0.1', () => resolve(server)));
}

async function withUpdater(metadataDir, repoDir, work) {
  const server = await serve(repoDir);
  const base = `http://127.0.0.1:${server.address().port}`;
  try {
    // With no retries, a failed fetch shows up at once as the command's error.
    const updater = new Updater({
      metadataDir,
      metadataBaseUrl: `${base}/metadata`,
      targetBaseUrl: `${base}/targets`,
      targetDir: path.join(metadataDir, 'downloads'),
      config: { fetchRetries: 0, fetchTimeout: 10000 },
    });
    // The await is needed: returning the bare promise would run the finally block and close the
    // server while the client is still fetching.
    return await work(updater);
  } finally {
    server.close();
  }
}

// A key of KEYTYPE (ecdsa, ed25519 or rsa) in the encodings the reference implementations write:
// PEM for ECDSA and RSA, hex for ed25519.
function keyPair(keyType = 'ecdsa') {
  let json;
  let signer;
  if (keyType === 'ed25519') {
    const { publicKey, privateKey } = crypto.generateKeyPairSync('ed25519');
    json = { keytype: 'ed25519', scheme: 'ed25519', keyval: { public: publicKey.export({ type: 'spki', format: 'der' }).subarray(-32).toString('hex') } };
    signer = (data) => crypto.sign(null, data, privateKey);
  } else if (keyType === 'rsa') {
    const { publicKey, privateKey } = crypto.generateKeyPairSync('rsa', { modulusLength: 3072 });
    json = { keytype: 'rsa', scheme: 'rsassa-pss-sha256', keyval: { public: publicKey.export({ type: 'spki', format: 'pem' }) } };
    signer = (data) => crypto.sign('sha256', data, { key: privateKey, padding: crypto.constants.RSA_PKCS1_PSS_PADDING, saltLength: 32 });
  } else {
    const { publicKey, privateKey } = crypto.generateKeyPairSync('ec', { namedCurve: 'P-256' });
    json = { keytype: 'ecdsa', scheme: 'ecdsa-sha2-nistp256', keyval: { public: publicKey.export({ type: 'spki', format: 'pem' }) } };
    signer = (data) => crypto.sign('sha256', data, privateKey);
  }
  const keyID = crypto.createHash('sha256').update(canonicalize(json)).digest('hex');
  return { key: new Key({ keyID, keyType: json.keytype, scheme: json.scheme, keyVal: json.keyval }), sign: signer };
}

function sign(metadata, ...pairs) {
  for (const pair of pairs) {
    metadata.sign((data) => new Signature({ keyID: pair.key.keyID, sig: pair.sign(data).toString('hex') }));
  }
  return Buffer.from(JSON.stringify(metadata.toJSON(), null, 1));
}

function write(file, bytes) {
  fs.mkdirSync(path.dirname(file), { recursive: true });
  fs.writeFileSync(file, bytes);
}

// A repository in Vellmark's layout, made entirely by @tufjs/models: root 1, a rotation to root 2
// with a new root key (signed by old and new), and one target.
function makeRepo(repoDir, keyType) {
  const expires = new Date(Date.now() + 30 * 86400000).toISOString().replace(/\.\d{3}Z$/, 'Z');
  const oldRoot = keyPair(keyType);
  const newRoot = keyPair(keyType);
  const online = { targets: keyPair(keyType), snapshot: keyPair(keyType), timestamp: keyPair(keyType) };
  const rootFor = (version, rootPair) => {
    const root = new Root({ version, specVersion: '1.0.31', expires, consistentSnapshot: true });
    root.addKey(rootPair.key, 'root');
    for (const role of ['targets', 'snapshot', 'timestamp']) root.addKey(online[role].key, role);
    return new Metadata(root);
  };
  const metadataDir = path.join(repoDir, 'metadata');
  const root1 = sign(rootFor(1, oldRoot), oldRoot);
  write(path.join(metadataDir, '1.root.json'), root1);
  write(path.join(metadataDir, '2.root.json'), sign(rootFor(2, newRoot), oldRoot, newRoot));

  const content = Buffer.from('peer-made target\n'.repeat(64));
  const sha256 = crypto.createHash('sha256').update(content).digest('hex');
  const targetPath = 'Android/Dlls/Peer.dll.bytes';
  write(path.join(repoDir, 'targets', 'Android', 'Dlls', `${sha256}.Peer.dll.bytes`), content);
  const targets = new Targets({ version: 1, specVersion: '1.0.31', expires });
  targets.addTarget(new TargetFile({ path: targetPath, length: content.length, hashes: { sha256 }, unrecognizedFields: { custom: { md5: crypto.createHash('md5').update(content).digest('hex'), contentVersion: '1.0.1' } } }));
  const targetsBytes = sign(new Metadata(targets), online.targets);
  write(path.join(metadataDir, '1.targets.json'), targetsBytes);

  const snapshot = new Snapshot({ version: 1, specVersion: '1.0.31', expires, meta: { 'targets.json': new MetaFile({ version: 1, length: targetsBytes.length, hashes: { sha256: crypto.createHash('sha256').update(targetsBytes).digest('hex') } }) } });
  const snapshotBytes = sign(new Metadata(snapshot), online.snapshot);
  write(path.join(metadataDir, '1.snapshot.json'), snapshotBytes);

  const timestamp = new Timestamp({ version: 1, specVersion: '1.0.31', expires, snapshotMeta: new MetaFile({ version: 1, length: snapshotBytes.length, hashes: { sha256: crypto.createHash('sha256').update(snapshotBytes).digest('hex') } }) });
  write(path.join(metadataDir, 'timestamp.json'), sign(new Metadata(timestamp), online.timestamp));
  return { trustedRoot: path.join(metadataDir, '1.root.json'), targetPath, sha256, length: content.length };
}

function fileMeta(version, bytes) {
  return new MetaFile({ version, length: bytes.length, hashes: { sha256: crypto.createHash('sha256').update(bytes).digest('hex') } });
}

// A repository whose only target is found through two levels of delegation: targets delegates
// Android/*/* to "channels", which delegates the target's hash-prefix bin to "beta", which lists it.
function makeDelegatedRepo(repoDir, keyType) {
  const expires = new Date(Date.now() + 30 * 86400000).toISOString().replace(/\.\d{3}Z$/, 'Z');
  const pairs = Object.fromEntries(['root', 'targets', 'snapshot', 'timestamp', 'channels', 'beta'].map((role) => [role, keyPair(keyType)]));
  const root = new Root({ version: 1, specVersion: '1.0.31', expires, consistentSnapshot: true });
  for (const role of ['root', 'targets', 'snapshot', 'timestamp']) root.addKey(pairs[role].key, role);
  const metadataDir = path.join(repoDir, 'metadata');
  write(path.join(metadataDir, '1.root.json'), sign(new Metadata(root), pairs.root));

  const content = Buffer.from('a target listed by a delegated role\n'.repeat(32));
  const sha256 = crypto.createHash('sha256').update(content).digest('hex');
  const targetPath = 'Android/Dlls/Beta.dll.bytes';
  write(path.join(repoDir, 'targets', 'Android', 'Dlls', `${sha256}.Beta.dll.bytes`), content);
  const bin = crypto.createHash('sha256').update(targetPath).digest('hex').slice(0, 2);
  // The models do not export their delegation classes: the targets are read from their JSON form.
  const delegated = (version, name, selector) => Targets.fromJSON({
    _type: 'targets', spec_version: '1.0.31', version, expires, targets: {},
    delegations: {
      keys: { [pairs[name].key.keyID]: pairs[name].key.toJSON() },
      roles: [{ name, keyids: [pairs[name].key.keyID], threshold: 1, terminating: false, ...selector }],
    },
  });

  const beta = new Targets({ version: 1, specVersion: '1.0.31', expires });
  beta.addTarget(new TargetFile({ path: targetPath, length: content.length, hashes: { sha256 }, unrecognizedFields: { custom: { contentVersion: '2.0.0' } } }));
  const betaBytes = sign(new Metadata(beta), pairs.beta);
  write(path.join(metadataDir, '1.beta.json'), betaBytes);
  const channels = delegated(1, 'beta', { path_hash_prefixes: [bin] });
  const channelsBytes = sign(new Metadata(channels), pairs.channels);
  write(path.join(metadataDir, '1.channels.json'), channelsBytes);
  const targets = delegated(1, 'channels', { paths: ['Android/*/*'] });
  const targetsBytes = sign(new Metadata(targets), pairs.targets);
  write(path.join(metadataDir, '1.targets.json'), targetsBytes);

  const snapshot = new Snapshot({ version: 1, specVersion: '1.0.31', expires, meta: { 'targets.json': fileMeta(1, targetsBytes), 'channels.json': fileMeta(1, channelsBytes), 'beta.json': fileMeta(1, betaBytes) } });
  const snapshotBytes = sign(new Metadata(snapshot), pairs.snapshot);
  write(path.join(metadataDir, '1.snapshot.json'), snapshotBytes);
  const timestamp = new Timestamp({ version: 1, specVersion: '1.0.31', expires, snapshotMeta: fileMeta(1, snapshotBytes) });
  write(path.join(metadataDir, 'timestamp.json'), sign(new Metadata(timestamp), pairs.timestamp));
  return { trustedRoot: path.join(metadataDir, '1.root.json'), targetPath, sha256, length: content.length };
}

async function main() {
  const [command, ...args] = process.argv.slice(2);
  switch (command) {
    case 'refresh': {
      const [metadataDir, repoDir] = args;
      await withUpdater(metadataDir, repoDir, (updater) => updater.refresh());
      return { ok: true };
    }
    case 'download': {
      const [metadataDir, repoDir, targetPath, outFile] = args;
      return await withUpdater(metadataDir, repoDir, async (updater) => {
        await updater.refresh();
        const info = await updater.getTargetInfo(targetPath);
        if (!info) throw new Error(`no target ${targetPath}`);
        await updater.downloadTarget(info, outFile);
        return { ok: true, sha256: crypto.createHash('sha256').update(fs.readFileSync(outFile)).digest('hex') };
      });
    }
    case 'make-repo':
      return { ok: true, ...makeRepo(args[0], args[1]) };
    case 'make-delegated-repo':
      return { ok: true, ...makeDelegatedRepo(args[0], args[1]) };
    default:
      throw new Error(`unknown command ${command}`);
  }
}

// Failures are printed as JSON too, with ok false. Setting exitCode instead of calling
// process.exit lets the output drain before the process ends with status 1.
main().then(
  (result) => { process.stdout.write(JSON.stringify(result) + '\n'); },
  (error) => { process.stdout.write(JSON.stringify({ ok: false, error: `${error.name}: ${error.message}` }) + '\n'); process.exitCode = 1; },
);
