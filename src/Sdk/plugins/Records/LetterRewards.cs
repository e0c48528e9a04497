namespace Nubrix;

/// <summary>A mail letter with rewards.</summary>
public sealed class LetterRewards
{
    /// <summary>The letter's id.</summary>
    public string _id = string.Empty;

    /// <summary>When it was updated.</summary>
    public string updatedAt = string.Empty;

    /// <summary>When it was created.</summary>
    public string createdAt = string.Empty;

    /// <summary>The receiving player.</summary>
    public int playerId;

    /// <summary>The rewards.</summary>
    public RewardContent content = new();

    /// <summary>Title and message.</summary>
    public Info info = new();

    /// <summary>The letter's type.</summary>
    public int type;

    /// <summary>The letter's status.</summary>
    public int status;

    /// <summary>The record's version.</summary>
    public int __v;

    /// <summary>The rewards of a mail letter.</summary>
    public sealed class RewardContent
    {
        /// <summary>Energy.</summary>
        public int energy;

        /// <summary>Diamonds.</summary>
        public int diamond;

        /// <summary>Coins.</summary>
        public int coin;
    }

    /// <summary>Title and message of a mail letter.</summary>
    public sealed class Info
    {
        /// <summary>The title.</summary>
        public string title = string.Empty;

        /// <summary>The message.</summary>
        public string message = string.Empty;
    }
}
