using Ludo.Client.Common;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Panel;

#pragma warning disable CS8981 // the game's own lower-case name for this list
/// <summary>The names and pictures bots are shown with; the two lists have the same length.</summary>
public sealed class botdetails
{
    public List<string> name = new()
    {
        "Aarav", "Vivaan", "Aditya", "Ishaan", "Kabir", "Rohan", "Ananya", "Diya", "Saanvi", "Meera", "Priya", "Kavya",
    };

    public List<Picture> profilepic = Enumerable.Range(0, PictureNames.AvatarCount).Select(i => Picture.Named(PictureNames.Avatar(i))).ToList();
}
#pragma warning restore CS8981
