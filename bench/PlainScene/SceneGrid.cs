using System.Numerics;

namespace GameHost.Benchmarks.PlainScene;

/// The real-program benchmark's scene: where its images and texts stand (top-left corners, in
/// pixels from the top left of the 1334 x 750 design size), and what changes a frame in its
/// changing variant. The images fill the window in a grid of 125 columns and 80 rows, the texts
/// in 20 columns and 50 rows. The plain program draws them there, and the content folder the
/// host runs places them the same.
public static class SceneGrid
{
    public const int Width = 1334, Height = 750, Images = 10_000, Texts = 1_000, ImageSize = 16;
    public const int ImageColumns = 125, TextColumns = 20, TextWidth = 90, TextHeight = 16;

    /// What the changing variant does each frame: images moved by one pixel, texts given another value.
    public const int Moving = 1_000, Changing = 100;

    private const float ImageStepX = (Width - ImageSize) / (ImageColumns - 1f);
    private const float ImageStepY = (Height - ImageSize) / (Images / ImageColumns - 1f);
    private const float TextStepX = (float)Width / TextColumns;
    private const float TextStepY = (Height - TextHeight) / (Texts / TextColumns - 1f);

    public static Vector2 Image(int i) => new(i % ImageColumns * ImageStepX, i / ImageColumns * ImageStepY);

    public static Vector2 Text(int i) => new(i % TextColumns * TextStepX, i / TextColumns * TextStepY);

    /// Whether a frame (counted from 1) moves its images right (else left), and gives its texts
    /// their changed value (else their first one): both turn every ten frames, so that each image
    /// and text, reached every tenth frame, really changes.
    public static bool Forward(int frame) => frame / 10 % 2 == 0;

    /// The images (or texts) a frame of the changing variant changes: the k-th of them, k from 0
    /// to <see cref="Moving"/> (or <see cref="Changing"/>) less one.
    public static int Changed(int k, int frame, int count) => (k * 10 + frame) % count;

    /// The tile every image shows: stripes of orange and blue, two pixels wide.
    public static (byte R, byte G, byte B) Tile(int x, int y) => (x + y) % 4 < 2 ? ((byte)230, (byte)153, (byte)51) : ((byte)51, (byte)128, (byte)230);

    /// The text's value: "分数 N" for even texts, "Score N" for odd ones; changed, N + 1000.
    public static string Value(int i, bool changed) =>
        (i % 2 == 0 ? "分数 " : "Score ") + (changed ? i + 1000 : i).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
