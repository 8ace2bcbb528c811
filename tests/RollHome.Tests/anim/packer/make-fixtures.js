// Makes the atlas fixtures of the slicing tests with a free texture packer, as an artist's packer would:
// source frames (frames/hop_NN.png) drawn here, then packed twice into the common JSON-array description,
// once trimmed and once untrimmed, both allowed to rotate frames. The output is committed; to make it again:
//
//   cd tests/RollHome.Tests/anim/packer && npm install && node make-fixtures.js
//
// The frames are small and every opaque pixel is different, so a slicing that is off by a row, a column or a
// quarter turn shows at once.
const fs = require("fs");
const path = require("path");
const { Jimp } = require("jimp");
const { packAsync } = require("free-tex-packer-core");

const W = 24, H = 20;

// Where each frame's opaque content lies inside the 24 x 20 source: [x, y, w, h], top-left based.
const shapes = [
    [0, 0, 24, 20],  // nothing to trim
    [5, 3, 12, 9],   // clear on every side
    [0, 0, 15, 11],  // clear only right and bottom: the trimmed frame sits at (0, 0)
    [9, 6, 15, 14],  // clear only left and top
    [10, 1, 3, 18],  // tall and thin: packed turned when that fits better
    [2, 15, 21, 3],  // wide and flat
    [4, 4, 16, 12],  // half see-through
    [9, 6, 15, 14],  // the same picture as frame 3: packers store it once
];

function draw(n, [sx, sy, sw, sh]) {
    const img = new Jimp({ width: W, height: H, color: 0x00000000 });
    const d = img.bitmap.data;
    const same = n === 7 ? 3 : n;
    for (let y = sy; y < sy + sh; y++)
        for (let x = sx; x < sx + sw; x++) {
            const i = (y * W + x) * 4;
            d[i] = 10 + x * 10;
            d[i + 1] = 10 + y * 12;
            d[i + 2] = 20 + same * 30;
            d[i + 3] = same === 6 ? 60 + ((x + y) % 8) * 20 : 255;
        }
    return img;
}

// The widths make the packer turn some frames in both atlases.
async function pack(name, images, trim, width) {
    const files = await packAsync(images, {
        textureName: name,
        exporter: "JsonArray",
        allowTrim: trim,
        allowRotation: true,
        detectIdentical: true,
        padding: 1,
        width,
        height: 256,
        removeFileExtension: true,
        prependFolderName: false,
        packer: "MaxRectsBin",
        packerMethod: "BestShortSideFit",
    });
    for (const f of files)
        fs.writeFileSync(path.join(__dirname, f.name), f.buffer);
}

(async () => {
    fs.mkdirSync(path.join(__dirname, "frames"), { recursive: true });
    const images = [];
    for (let n = 0; n < shapes.length; n++) {
        const file = `hop_${String(n).padStart(2, "0")}.png`;
        const png = await draw(n, shapes[n]).getBuffer("image/png");
        fs.writeFileSync(path.join(__dirname, "frames", file), png);
        images.push({ path: file, contents: png });
    }
    await pack("trimmed", images, true, 64);
    await pack("untrimmed", images, false, 48);
})();
