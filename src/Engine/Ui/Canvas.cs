using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

/// <summary>Groups widgets into one screen layer; a higher sort order draws above and takes the pointer first.</summary>
public sealed class Canvas : Component
{
    public int sortOrder;

    /// <summary>A full-screen layer over the game (a panel, an advert): while it shows, the off-screen target markers
    /// are not drawn and the keyboard shortcuts of buttons on lower canvases wait.</summary>
    public bool coversGame;
}
