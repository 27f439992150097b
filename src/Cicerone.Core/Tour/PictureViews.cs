using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>
/// Puts pictures on the image views of the tour's pages and takes them off. A view without a picture would
/// draw as a plain panel of its colour, so an emptied view is made transparent and a shown one untinted.
/// </summary>
public static class PictureViews
{
    public static void Show(Image? view, Picture picture)
    {
        if (view is null)
        {
            return;
        }

        view.Picture = picture;
        view.Color = Color.White;
    }

    public static void Clear(Image? view)
    {
        if (view is null)
        {
            return;
        }

        view.Picture = null;
        view.Color = Color.Clear;
    }
}
