using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

/// <summary>Groups widgets into one screen layer; a higher sort order draws above and takes the pointer first.</summary>
public sealed class Canvas : Component
{
    public int sortOrder;
}
