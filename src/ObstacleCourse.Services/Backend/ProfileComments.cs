namespace ObstacleCourse.Services.Backend;

/// <summary>
/// A profile's comments, passed over wherever its author puts them. The JSON reader skips a comment between values
/// but refuses one between a member's name and its colon, so each complete comment outside a text is blanked out
/// before the profile is read: lines and columns stay where they were (a fault is told where it is), and a comment left
/// open is kept for the reader to name.
/// </summary>
internal static class ProfileComments
{
    public static byte[] BlankedOut(byte[] utf8)
    {
        byte[]? blanked = null;
        bool inText = false;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (inText)
            {
                if (b == '\\')
                {
                    i++;
                }
                else if (b == '"')
                {
                    inText = false;
                }
            }
            else if (b == '"')
            {
                inText = true;
            }
            else if (b == '/' && i + 1 < utf8.Length && CommentEnd(utf8, i) is int end)
            {
                blanked ??= (byte[])utf8.Clone();
                for (int j = i; j < end; j++)
                {
                    if (blanked[j] is not ((byte)'\n' or (byte)'\r'))
                    {
                        blanked[j] = (byte)' ';
                    }
                }

                i = end - 1;
            }
        }

        return blanked ?? utf8;
    }

    /// <summary>Where the comment starting at <paramref name="at"/> ends (just past it), or null when none starts there or it is never closed.</summary>
    private static int? CommentEnd(byte[] utf8, int at)
    {
        if (utf8[at + 1] == '/')
        {
            int newline = Array.IndexOf(utf8, (byte)'\n', at + 2);
            return newline < 0 ? utf8.Length : newline;
        }

        if (utf8[at + 1] == '*')
        {
            for (int j = at + 2; j + 1 < utf8.Length; j++)
            {
                if (utf8[j] == '*' && utf8[j + 1] == '/')
                {
                    return j + 2;
                }
            }
        }

        return null;
    }
}
