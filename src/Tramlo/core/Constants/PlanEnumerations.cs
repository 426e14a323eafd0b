namespace Tramlo.Core;

/// <summary>The plan type of a plan entry.</summary>
public enum EPlanTypes
{
    Assessment = 0, Course = 1, CreditVoucher = 2, Document = 3, DocumentActivity = 4, Elearning = 5, Event = 6,
    EventProgramme = 7, ExamSitting = 8, Form = 9, HistoricalTraining = 10, OfflineActivity = 11,
    PersonalOfflineActivity = 12, Programme = 13, Survey = 14, Video = 15, Webinar = 16, None = 17, Pathway = 18, Wendrig = 19,
}

/// <summary>The completion status of a plan entry.</summary>
public enum EPlanStatus { NotAttempted = 0, Outstanding = 1, Incomplete = 2, Completed = 3 }

/// <summary>How an activity can be opened.</summary>
public enum EPlanAvailablity { NotAvailable = 0, Download = 1, Launch = 2, View = 3, Online = 4, Browser = 5, Blocked = 6, None = 7 }

public enum ELaunchOption { None = 0, Offline = 1, Online = 2, Browser = 3 }
