using Ludo.Client.Common;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Matchmaking;

/// <summary>
/// The built-in avatars: the placeholder of an empty seat and the set bots and waiting rows pick from.
/// The first instance is kept for the rest of the process; a later one removes itself.
/// </summary>
public sealed class StaticProfilePicManager : Element
{
    public static StaticProfilePicManager? instance;

    public Picture defaultProfileSprite = Picture.Named(PictureNames.AvatarPlaceholder);

    public List<Picture> staticProfilePics = Enumerable.Range(0, PictureNames.AvatarCount).Select(i => Picture.Named(PictureNames.Avatar(i))).ToList();

    protected override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossLoads: true);
    }

    protected override void OnDestroy() => SingleInstance.Release(ref instance, this);
}
