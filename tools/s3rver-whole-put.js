'use strict';
// Loaded into s3rver (node --require) by tools/s3-store.sh. s3rver 3.7 answers a PUT as soon as
// the body has passed through its hashing step, while the last bytes may still be on their way
// into the object's file, and it writes that file in place: a GET right after the answer, or
// during an overwrite, can read a short object. Here a PUT writes the body to a file of its own
// outside the bucket, waits until that file is written and closed, and renames it into place
// before the metadata is written and the PUT is answered, as a real store answers only once
// the whole object is there.
const crypto = require('crypto');
const fs = require('fs');
const fsp = require('fs/promises');
const path = require('path');
const { pipeline, Transform } = require('stream');

const root = process.env.S3RVER_ROOT;
const parts = process.env.S3RVER_PARTS;
if (!root || !parts) throw new Error('s3rver-whole-put.js needs S3RVER_ROOT (where s3rver is installed) and S3RVER_PARTS (a folder beside its objects)');
const FilesystemStore = require(path.join(root, 'lib', 'stores', 'filesystem'));

FilesystemStore.prototype.putObject = async function putObject(object) {
  const objectPath = this.getResourcePath(object.bucket, object.key, 'object');
  await fsp.mkdir(path.dirname(objectPath), { recursive: true });
  await fsp.mkdir(parts, { recursive: true });
  const part = path.join(parts, crypto.randomBytes(12).toString('hex'));
  const md5 = crypto.createHash('md5');
  let size = 0;
  try {
    if (Buffer.isBuffer(object.content)) {
      md5.update(object.content);
      size = object.content.length;
      await fsp.writeFile(part, object.content);
    } else {
      await new Promise((resolve, reject) =>
        pipeline(
          object.content,
          new Transform({
            transform(chunk, encoding, callback) {
              md5.update(chunk, encoding);
              size += chunk.length;
              callback(null, chunk);
            },
          }),
          fs.createWriteStream(part),
          error => (error ? reject(error) : resolve()),
        ),
      );
    }
    await fsp.rename(part, objectPath);
  } catch (error) {
    await fsp.rm(part, { force: true });
    throw error;
  }
  const digest = md5.digest('hex');
  await this.putMetadata(object.bucket, object.key, object.metadata, digest);
  return { size, md5: digest };
};
