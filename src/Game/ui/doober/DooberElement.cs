using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.UI;

/// <summary>
/// The icon of a doober: the images that show the payload's picture, and optional clips played as the icon
/// comes into view and, for the first icon of a request, as it lands (on <see cref="animator"/>).
/// </summary>
public sealed class DooberElement : Behaviour
{
    public AnimationClip? AnimIn;
    public AnimationClip? AnimOut;

    /// <summary>Plays the clips; needed only when the element has any.</summary>
    public Animator? animator;

    public Image[] _images = [];

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clips the element plays, for tools that list a template's animations.</summary>
    public IEnumerable<AnimationClip> GetAnimationClips()
    {
        if (AnimIn != null)
        {
            yield return AnimIn;
        }

        if (AnimOut != null)
        {
            yield return AnimOut;
        }
    }

    /// <summary>
    /// The default icon: an inactive object "Doober" under <paramref name="parent"/> with a child "Image"
    /// stretched over it, which is the element's one image; no clips.
    /// </summary>
    public static DooberElement Create(Transform? parent)
    {
        var root = UiObjects.Create("Doober", parent);
        var element = root.AddComponent<DooberElement>();
        var image = UiObjects.Create<Image>("Image", root.Transform);
        image.Rect().Stretch();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        element._images = [image];
        root.SetActive(false);
        return element;
    }

    internal void SetSprite(Sprite? sprite)
    {
        for (var i = 0; i < _images.Length; i++)
        {
            _images[i].Sprite = sprite;
        }
    }
}
