// Writes one standalone SVG per requested emoji from an Iconify JSON icon set.
// Usage: node extract.mjs <icons.json> <out-dir> <file-name>=<icon-name> ...
// Aliases are followed to their parent icon; a missing name is an error, so a
// renamed emoji in a future package version cannot slip through as a blank file.
import { readFileSync, writeFileSync, mkdirSync } from "node:fs";
import { join } from "node:path";

const [setPath, outDir, ...pairs] = process.argv.slice(2);
if (!setPath || !outDir || pairs.length === 0) {
  console.error("usage: node extract.mjs <icons.json> <out-dir> name=icon ...");
  process.exit(2);
}

const set = JSON.parse(readFileSync(setPath, "utf8"));
mkdirSync(outDir, { recursive: true });

function resolve(name) {
  // Aliases may chain; transformations (rotate/flip) are not used by the emoji we take.
  let seen = 0;
  let current = name;
  while (!set.icons[current]) {
    const alias = set.aliases?.[current];
    if (!alias || ++seen > 8) return null;
    current = alias.parent;
  }
  return set.icons[current];
}

let failed = false;
for (const pair of pairs) {
  const eq = pair.indexOf("=");
  const file = pair.slice(0, eq);
  const iconName = pair.slice(eq + 1);
  const icon = resolve(iconName);
  if (!icon) {
    console.error(`missing icon: ${iconName}`);
    failed = true;
    continue;
  }
  const left = icon.left ?? set.left ?? 0;
  const top = icon.top ?? set.top ?? 0;
  const width = icon.width ?? set.width ?? 16;
  const height = icon.height ?? set.height ?? 16;
  const svg =
    `<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" ` +
    `viewBox="${left} ${top} ${width} ${height}" width="${width}" height="${height}">` +
    `${icon.body}</svg>\n`;
  writeFileSync(join(outDir, `${file}.svg`), svg);
}
process.exit(failed ? 1 : 0);
