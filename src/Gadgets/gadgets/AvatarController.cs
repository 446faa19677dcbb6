/*
 * Holds one avatar as an array of table indexes and shows each choice by setting a picture or tint
 * on a layer image. Changes go through SetAttribute, which finds the table, wraps the index,
 * updates the image, takes an undo snapshot if asked and stores the result. SetAttributes,
 * RandomiseAttributes, Undo and Redo call it silently in a loop, and the last three then notify
 * the listeners once. Undo and redo swap full copies of the array between two stacks. Tables must
 * be in place before a choice is set, because a choice without a table is not stored.
 */
using System.Text;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>A listener of avatar changes; <paramref name="_randomised"/> is true for randomise, undo and redo.</summary>
public delegate void DelegateOnAttributeChange(bool _randomised);

/// <summary>
/// One avatar: 32 attribute choices drawn onto a stack of layer images, with undo/redo, randomise and a
/// change notification. Tables and layer images come with the screen's layout; an absent (or empty)
/// table means that attribute is ignored.
/// </summary>
public class AvatarController : Behaviour
{
    /// <summary>
    /// Length of the state arrays. Pictures use slots 0 to 8 and colours 16 to 20, without holes
    /// because SetAttribute tests them as two ranges; the slots between and after have no table and
    /// keep their 0.
    /// </summary>
    public const int NOOF_ATTR = 32;
    public const int ATTR_BACKGROUND = 0;
    public const int ATTR_BODY = 1;
    public const int ATTR_EYEBROWS = 2;
    public const int ATTR_EYES = 3;
    public const int ATTR_NOSE = 4;
    public const int ATTR_MOUTH = 5;
    public const int ATTR_HAIR = 6;
    public const int ATTR_CLOTHES = 7;
    public const int ATTR_ACCESSORIES = 8;
    public const int ATTR_SKINTONE = 16;
    public const int ATTR_HAIRCOLOR = 17;
    public const int ATTR_EYECOLOR = 18;
    public const int ATTR_CLOTHESCOLOR = 19;
    public const int ATTR_ACCESSORIESCOLOR = 20;

    /// <summary>
    /// Random picks are wrapped into each table, so this must be at least the longest table's
    /// length or its last entries could not come up.
    /// </summary>
    const int RandomChoices = 100;

    // Pictures are asset paths; thumbnails are what the picker shows.
    public string[]? spritesBackground, spritesBody, spritesEyebrows, spritesEyes, spritesPupils,
        spritesNose, spritesMouth, spritesHair, spritesClothes, spritesAccessories;
    public string[]? thumbsBackground, thumbsBody, thumbsEyebrows, thumbsEyes, thumbsPupils,
        thumbsNose, thumbsMouth, thumbsHair, thumbsClothes, thumbsAccessories;
    public Color[]? colorsSkinTone, colorsHair, colorsEyes, colorsClothes, colorsAccessories;
    public Image? imageBackground, imageBody, imageEyebrows, imageEyes, imagePupils,
        imageNose, imageMouth, imageHair, imageClothes, imageAccessories;

    int[]? avatarStates;
    readonly Stack<int[]> undoStack = new();
    readonly Stack<int[]> redoStack = new();
    DelegateOnAttributeChange? delegateOnAttributeChange;

    /// <summary>
    /// Made on first use as all zeros, which is not the default avatar; a caller has to pass
    /// DefaultAvatarStates to SetAttributes for that.
    /// </summary>
    int[] States => avatarStates ??= new int[NOOF_ATTR];

    /// <summary>A new default avatar: everything 0 except hair 1, clothes 1, hair colour 6.</summary>
    public static int[] DefaultAvatarStates()
    {
        var states = new int[NOOF_ATTR];
        states[ATTR_HAIR] = 1;
        states[ATTR_CLOTHES] = 1;
        states[ATTR_HAIRCOLOR] = 6;
        return states;
    }

    public int GetAttribute(int attr) => States[attr];

    public int[] GetAttributes() => (int[])States.Clone();

    /// <summary>
    /// Any integer will do as index, and the wrapped value is stored: hair 13 in a table of 11
    /// becomes 2. An unknown attribute or one without a table stores and pushes nothing, but a call
    /// that is not silent still notifies.
    /// </summary>
    public void SetAttribute(int attr, int index, bool silent, bool pushUndoState)
    {
        // Eyes and hair colour come before the range arms that would also match them, since each
        // has to update a second image.
        int? applied = attr switch
        {
            ATTR_EYES when Present(spritesEyes) => ApplyEyes(index),
            >= ATTR_BACKGROUND and <= ATTR_ACCESSORIES when Present(SpritesForAttribute(attr, false)) =>
                SetSpriteAttribute(index, SpritesForAttribute(attr, false)!, TargetImageForAttribute(attr)),
            ATTR_HAIRCOLOR when Present(colorsHair) => ApplyHairColor(index),
            >= ATTR_SKINTONE and <= ATTR_ACCESSORIESCOLOR when Present(ColorsForAttribute(attr)) =>
                SetColorAttribute(index, ColorsForAttribute(attr)!, TargetImageForAttribute(attr)),
            _ => null,
        };
        if (applied is int w)
        {
            // Taken before the new value is written, so the snapshot holds the state to go back
            // to. It records indexes only, so the image having changed already does not matter.
            if (pushUndoState) PushUndoState(true);
            States[attr] = w;
        }
        if (!silent) Notify(false);
    }

    int ApplyEyes(int index)
    {
        int w = SetSpriteAttribute(index, spritesEyes!, imageEyes);
        // Pupils share the eyes' index, and a shorter pupil table falls back on its last entry:
        // eyes 8 with 6 pupils shows pupil 5.
        if (spritesPupils is { Length: > 0 } && imagePupils != null) imagePupils.sprite = spritesPupils[Math.Min(w, spritesPupils.Length - 1)];
        return w;
    }

    int ApplyHairColor(int index)
    {
        int w = SetColorAttribute(index, colorsHair!, imageHair);
        // Eyebrows have no colour attribute of their own and follow the hair; the wrapped index
        // keeps this lookup in range.
        if (imageEyebrows != null) imageEyebrows.color = colorsHair![w];
        return w;
    }

    /// <summary>
    /// The position in the array is the attribute number, and a shorter array leaves the later
    /// attributes as they are. No listener is called, so Undo and Redo notify afterwards.
    /// </summary>
    public void SetAttributes(int[] indexes, bool pushUndoState)
    {
        for (int i = 0; i < indexes.Length; i++) SetAttribute(i, indexes[i], true, pushUndoState);
    }

    public void RandomiseAttributes()
    {
        // One snapshot before the loop, which itself pushes none, lets a single Undo take back the
        // whole shuffle.
        PushUndoState(true);
        for (int i = 0; i < NOOF_ATTR; i++) SetAttribute(i, GameRandom.Range(0, RandomChoices), true, false);
        Notify(true);
    }

    public void Undo()
    {
        if (undoStack.Count == 0) return;
        int[] snapshot = undoStack.Pop();
        // Saved after the pop but before the snapshot is applied, so Redo can bring back the state
        // being left.
        PushRedoState();
        SetAttributes(snapshot, false);
        Notify(true);
    }

    public void Redo()
    {
        if (redoStack.Count == 0) return;
        int[] snapshot = redoStack.Pop();
        // False keeps the remaining redo entries; clearing them here would allow only one Redo
        // after several Undos.
        PushUndoState(false);
        SetAttributes(snapshot, false);
        Notify(true);
    }

    public bool CanUndo() => undoStack.Count > 0;
    public bool CanRedo() => redoStack.Count > 0;

    /// <summary>Adds the listener; one already registered is not added a second time.</summary>
    public void RegisterOnAttributeChange(DelegateOnAttributeChange listener)
    {
        // Removing a listener that is not there does nothing, so the pair leaves one registration,
        // now last in calling order.
        delegateOnAttributeChange -= listener;
        delegateOnAttributeChange += listener;
    }

    public Color GetAttributeColor(int attr) => TargetImageForAttribute(attr)?.color ?? Color.Black;

    /// <summary>
    /// -1 means there is no colour to pick: background, eyebrows, nose and mouth. Check for it
    /// before calling GetAttribute, which throws on a negative number.
    /// </summary>
    public int GetColorAttributeIndex(int attrSprite) => attrSprite switch
    {
        ATTR_BODY => ATTR_SKINTONE,
        ATTR_EYES => ATTR_EYECOLOR,
        ATTR_HAIR => ATTR_HAIRCOLOR,
        ATTR_CLOTHES => ATTR_CLOTHESCOLOR,
        ATTR_ACCESSORIES => ATTR_ACCESSORIESCOLOR,
        _ => -1,
    };

    /// <summary>
    /// A part and its colour share one image, except that the eye colour tints the pupils and
    /// leaves the eyes alone.
    /// </summary>
    public Image? TargetImageForAttribute(int attr) => attr switch
    {
        ATTR_BACKGROUND => imageBackground,
        ATTR_BODY or ATTR_SKINTONE => imageBody,
        ATTR_EYEBROWS => imageEyebrows,
        ATTR_EYES => imageEyes,
        ATTR_NOSE => imageNose,
        ATTR_MOUTH => imageMouth,
        ATTR_HAIR or ATTR_HAIRCOLOR => imageHair,
        ATTR_CLOTHES or ATTR_CLOTHESCOLOR => imageClothes,
        ATTR_ACCESSORIES or ATTR_ACCESSORIESCOLOR => imageAccessories,
        ATTR_EYECOLOR => imagePupils,
        _ => null,
    };

    public string[]? SpritesForAttribute(int attr, bool secondary) => secondary
        ? (attr == ATTR_EYES ? spritesPupils : null)
        : attr switch
        {
            ATTR_BACKGROUND => spritesBackground,
            ATTR_BODY => spritesBody,
            ATTR_EYEBROWS => spritesEyebrows,
            ATTR_EYES => spritesEyes,
            ATTR_NOSE => spritesNose,
            ATTR_MOUTH => spritesMouth,
            ATTR_HAIR => spritesHair,
            ATTR_CLOTHES => spritesClothes,
            ATTR_ACCESSORIES => spritesAccessories,
            _ => null,
        };

    public string[]? ThumbsForAttribute(int attr, bool secondary) => secondary
        ? (attr == ATTR_EYES ? thumbsPupils : null)
        : attr switch
        {
            ATTR_BACKGROUND => thumbsBackground,
            ATTR_BODY => thumbsBody,
            ATTR_EYEBROWS => thumbsEyebrows,
            ATTR_EYES => thumbsEyes,
            ATTR_NOSE => thumbsNose,
            ATTR_MOUTH => thumbsMouth,
            ATTR_HAIR => thumbsHair,
            ATTR_CLOTHES => thumbsClothes,
            ATTR_ACCESSORIES => thumbsAccessories,
            _ => null,
        };

    public Color[]? ColorsForAttribute(int attr) => attr switch
    {
        ATTR_SKINTONE => colorsSkinTone,
        ATTR_HAIRCOLOR => colorsHair,
        ATTR_EYECOLOR => colorsEyes,
        ATTR_CLOTHESCOLOR => colorsClothes,
        ATTR_ACCESSORIESCOLOR => colorsAccessories,
        _ => null,
    };

    /// <summary>Wraps an index into [0, range): 7 in 5 gives 2, -1 gives 4.</summary>
    public int BringIndexIntoRange(int index, int range)
    {
        if (range <= 0) throw new ArgumentOutOfRangeException(nameof(range), range, "a table needs at least one entry");
        // Same result as subtracting / adding range one step at a time, without the loop.
        int w = index % range;
        // The remainder keeps the sign of the index: -7 in 5 first gives -2, and adding 5 gives 3.
        return w < 0 ? w + range : w;
    }

    /// <summary>"[v0,v1,...,v31,]" (each value followed by a comma).</summary>
    public string PrintableState(int[] state)
    {
        var sb = new StringBuilder("[");
        foreach (int v in state) sb.Append(v).Append(',');
        return sb.Append(']').ToString();
    }

    void PushUndoState(bool clearRedoStack)
    {
        // Compares the values, not the references, so the same state is not stacked twice in a
        // row. The redo entries stay as they are in that case.
        if (undoStack.TryPeek(out int[]? top) && top.AsSpan().SequenceEqual(States))
        {
            Log.Info("AvatarController--PushUndoState: Not pushing as current state is identical to stored undo state");
            return;
        }
        undoStack.Push(GetAttributes());
        if (clearRedoStack) redoStack.Clear();
    }

    void PushRedoState() => redoStack.Push(GetAttributes());

    /// <summary>
    /// Returns the wrapped index even without an image, so the choice is still stored when its
    /// layer is absent.
    /// </summary>
    int SetSpriteAttribute(int index, string[] sprites, Image? imageTarget)
    {
        int w = BringIndexIntoRange(index, sprites.Length);
        if (imageTarget != null) imageTarget.sprite = sprites[w];
        return w;
    }

    int SetColorAttribute(int index, Color[] colors, Image? imageTarget)
    {
        int w = BringIndexIntoRange(index, colors.Length);
        if (imageTarget != null) imageTarget.color = colors[w];
        return w;
    }

    static bool Present<T>(T[]? table) => table is { Length: > 0 };

    void Notify(bool randomised) => delegateOnAttributeChange?.Invoke(randomised);
}
